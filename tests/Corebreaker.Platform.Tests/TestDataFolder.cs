using System.Runtime.CompilerServices;

namespace Corebreaker.Platform.Tests;

/// <summary>
/// Whatever a test does not point elsewhere (the analytics events of every play-scene test, a store left at its
/// default) goes to a data folder of this test run under the temporary folder, never to the user's own: the test
/// process's XDG_DATA_HOME points there, so the default data folder stays there after every reset.
/// </summary>
internal static class TestDataFolder
{
    [ModuleInitializer]
    internal static void Use()
        => Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(Path.GetTempPath(), "corebreaker-tests-" + Environment.ProcessId));
}
