using Rubble.Desktop;
using Rubble.Game.Headless;
using Rubble.Platform;
using Rubble.Platform.Storage;

namespace Rubble.Tools;

/// <summary>
/// Runs the real game (<see cref="App.Run(string[])"/>) with a scenario that throws on its third frame: on the game
/// thread, or in a finaliser (which the runtime treats as fatal). The tests check that rubble.log then holds the
/// exception with its stack and that the exit code is not 0.
/// </summary>
public static class CrashChild
{
    public const string ScenarioName = "crash-test";

    public static int Run(string where, string[] appArgs)
    {
        Scenarios.Register(ScenarioName, () => new Crash(where));
        return App.Run([.. appArgs, "--scenario", ScenarioName]);
    }

    private sealed class Crash(string where) : Scenario
    {
        public override string Name => ScenarioName;

        public override void BeforeFrame(Engine engine, int frame)
        {
            if (frame != 2) return;
            // A probe of this test, not a key of the game's index: written past the index check. It must reach the disk
            // before the process goes.
            var store = engine.Settings is CheckedSettingsStore c ? c.Inner : engine.Settings;
            store.SetInt("beforeCrash", 1);
            if (where == "game-thread") throw new InvalidOperationException("crash test on the game thread");
            MakeGarbage();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Thread.Sleep(2000); // the finaliser thread ends the process meanwhile
        }

        private static void MakeGarbage() => _ = new Throws();
    }

    private sealed class Throws
    {
        ~Throws() => throw new InvalidOperationException("crash test in a finaliser");
    }
}
