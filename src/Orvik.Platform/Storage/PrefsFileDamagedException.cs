namespace Orvik.Platform.Storage;

/// <summary>The preference file exists but cannot be used as one: not a database, damaged, or another schema.</summary>
internal sealed class PrefsFileDamagedException : Exception
{
    public PrefsFileDamagedException(string reason, Exception? inner = null) : base(reason, inner)
    {
    }
}
