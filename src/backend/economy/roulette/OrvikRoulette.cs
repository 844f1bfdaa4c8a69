using Orvik.Fab;

namespace Orvik;

/// <summary>The prize roulette. The backend draws the winning position and grants its prize; the client only shows it.</summary>
public sealed class OrvikRoulette : OrvikModule, IRoulette
{
    public IFabRoulette FabRoulette { get; private set; } = null!;
    public IProfile Profile { get; private set; } = null!;

    public override void Init()
    {
        FabRoulette = FabExecuter.Get<FabRoulette>();
        Profile = Get<OrvikProfile>();
    }

    public void GetRouletteTable(Action<GetRouletteTableResult>? result) =>
        FabRoulette.GetRouletteTable(Profile.PlayerID, reply => result?.Invoke(
                FabUtils.TryReadResult(reply, out RouletteTable table, out var error)
                    ? new GetRouletteTableResult { IsSuccess = true, Table = table }
                    : new GetRouletteTableResult { IsSuccess = false, Error = error }),
            error => result?.Invoke(new GetRouletteTableResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>The won currencies are re-read (one request for all of them) before the caller hears of the spin.</summary>
    public void Spin(Action<SpinRouletteResult>? result) =>
        FabRoulette.SpinRoulette(Profile.PlayerID, reply =>
        {
            if (!FabUtils.TryReadResult(reply, out RoulettePosition position, out var error))
            {
                result?.Invoke(new SpinRouletteResult { IsSuccess = false, Error = error });
                return;
            }
            if (position.Prize?.BundledVirtualCurrencies is { Count: > 0 } currencies)
                Get<OrvikCurrency>().ChangeRequest(currencies.Keys.ToList());
            result?.Invoke(new SpinRouletteResult { IsSuccess = true, Position = position });
        }, error => result?.Invoke(new SpinRouletteResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));
}
