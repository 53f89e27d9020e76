namespace KvzTower.TestKit;

/// <summary>
/// A window test of the natively compiled game from the Linux release archive, unpacked: KVZ_NATIVE_GAME
/// names its KvzTower (.ci/run builds the archive, unpacks it and sets the variable before the tests).
/// </summary>
public sealed class NativeGameFactAttribute : FactAttribute
{
    public static string? Executable => Environment.GetEnvironmentVariable("KVZ_NATIVE_GAME") is { Length: > 0 } p ? Path.GetFullPath(p) : null;

    public NativeGameFactAttribute()
    {
        if (Display.SkipWindowTests) Skip = Display.SkipReason;
        else if (Executable == null && !Display.OnCi)
            Skip = "KVZ_NATIVE_GAME is not set: build the archive with tools/release.sh, unpack it and name its KvzTower there.";
    }
}
