/*
 * Builds an engine without a window and gives tests short ways to create canvases and buttons and
 * to tap the screen. Input is queued on the host and takes effect when the host steps, so tests
 * that drive input themselves must call Step too.
 */
using System.Numerics;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.UI;

namespace Grimscope.Runtime.Tests.UI;

/// <summary>A headless engine with a screen size, for interface tests.</summary>
internal sealed class UiFixture : IDisposable
{
    /// <summary>
    /// The default screen is half of 1080 x 1920, so the canvas scale is 0.5 and a 400 x 200 button
    /// covers 200 x 100 pixels.
    /// </summary>
    public UiFixture(int width = 540, int height = 960)
    {
        Engine = new Engine(new EngineOptions { Log = new GameLog(echo: false), RandomSeed = 1 });
        Engine.App.ScreenWidth = width;
        Engine.App.ScreenHeight = height;
        Host = new HeadlessHost(Engine, 1f / 60f);
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public UiSystem Ui => Engine.GetSystem<UiSystem>();

    public Canvas Canvas(string name = "Canvas", int order = 0) => UiFactory.CreateCanvas(Engine, name, order);

    /// <summary>A full-size button in the middle of the reference layout (covers the centre of the screen).</summary>
    public Button CentreButton(Node parent, string name, Vector2? size = null) =>
        UiFactory.CreateButton(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size ?? new Vector2(400f, 200f), null);

    public Vector2 ScreenCentre => new(Engine.App.ScreenWidth / 2f, Engine.App.ScreenHeight / 2f);

    /// <summary>
    /// Press and release fall in separate steps, so a tap takes two frames.
    /// </summary>
    public void Tap(Vector2 at)
    {
        Host.Input.Press(at);
        Host.Step();
        Host.Input.Release();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
