namespace Sideways.Engine.Tests.Rendering;

/// <summary>Smoke between the camera and the car thins out, so a thick cloud never whites out the screen.</summary>
public class ParticleFadeTests
{
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(ParticleBatch.HiddenWithin, 0f)]
    [InlineData(6f, 0.5f)]
    [InlineData(ParticleBatch.ClearBeyond, 1f)]
    [InlineData(40f, 1f)]
    public void Smoke_thins_towards_the_camera(float distance, float shown) =>
        Assert.Equal(shown, ParticleBatch.NearFade(distance), 3);
}
