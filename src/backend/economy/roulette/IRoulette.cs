namespace Orvik;

/// <summary>The prize roulette: its positions, and a spin whose winner the backend draws.</summary>
public interface IRoulette
{
    void GetRouletteTable(Action<GetRouletteTableResult>? result);
    void Spin(Action<SpinRouletteResult>? result);
}
