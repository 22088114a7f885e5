using System.Runtime.CompilerServices;
using Rubble.Game.Core.Keys;
using Rubble.Platform.Services;

namespace Rubble.Tests;

/// <summary>Wiring every test of the run shares.</summary>
internal static class TestRunSetup
{
    /// <summary>Every analytics service of a test refuses an event the game's index does not list.</summary>
#pragma warning disable CA2255 // the test assembly is the application here
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void CheckAnalyticsEvents() => AnalyticsBase.DefaultEventCheck = AnalyticsEvents.Problem;
}
