using System.Runtime.CompilerServices;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests;

/// <summary>
/// Whatever a test does not point elsewhere (the analytics events of every play-scene test, a store left at its
/// default) goes to a data folder of this test run under the temporary folder, never to the user's own.
/// </summary>
internal static class TestDataFolder
{
    [ModuleInitializer]
    internal static void Use() => DataPaths.DataFolder = Path.Combine(Path.GetTempPath(), "corebreaker-tests-" + Environment.ProcessId);
}
