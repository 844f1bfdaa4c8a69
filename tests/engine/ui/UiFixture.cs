using System.Numerics;
using Sideways.Engine.UI;

namespace Sideways.Engine.Tests.UI;

/// <summary>A headless engine with one 1280×720 canvas and scripted input; points are given in canvas units.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly GameEngine Engine = new();
    public readonly Canvas Canvas;
    public ScriptedInput Input => (ScriptedInput)Engine.Input.Source;

    public UiFixture()
    {
        Canvas = Ui.Canvas(Engine);
        Engine.Step(1f / 60f);
    }

    public static Vector2 ToScreen(Vector2 canvas) => new(canvas.X, 720 - canvas.Y);

    /// <summary>Moves the pointer to a canvas point (Y up) and runs a frame.</summary>
    public void MoveTo(Vector2 canvas, int frames = 1)
    {
        Input.MousePosition = ToScreen(canvas);
        Step(frames);
    }

    public void Click(Vector2 canvas)
    {
        Input.MousePosition = ToScreen(canvas);
        Input.Click();
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, drags in steps to <paramref name="to"/> and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        Input.MousePosition = ToScreen(from);
        Input.MouseDown();
        Step();
        for (int i = 1; i <= steps; i++)
        {
            Input.MousePosition = ToScreen(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        if (release) { Input.MouseUp(); Step(); }
    }

    public void Step(int frames = 1) => Engine.Run(frames, 1f / 60f);

    public void Dispose() => Engine.Dispose();
}
