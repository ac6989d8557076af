using System.Runtime.InteropServices;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// The process's own environment, the one native libraries read when they start (the runtime's environment
/// functions keep a copy of it that those libraries never see). Unix only.
/// </summary>
internal static class NativeEnvironment
{
    /// <summary>
    /// Sets <paramref name="name"/> to <paramref name="value"/> unless it is set already, so that a player's own value
    /// is kept; false when the C library could not set it.
    /// </summary>
    public static bool SetUnlessSet(string name, string value)
    {
        try
        {
            return setenv(name, value, 0) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
