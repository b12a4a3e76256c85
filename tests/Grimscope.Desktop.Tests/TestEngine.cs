using Grimscope.Runtime;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Platform;

namespace Grimscope.Desktop.Tests;

/// <summary>A quiet engine stepped at 60 frames per second.</summary>
internal static class TestEngine
{
    public static HeadlessHost Create() =>
        new(new Engine(new EngineOptions { RandomSeed = 1, Log = new GameLog(echo: false) }), 1f / 60f);
}
