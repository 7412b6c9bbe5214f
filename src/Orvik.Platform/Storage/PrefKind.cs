namespace Orvik.Platform.Storage;

/// <summary>The kind of a stored preference value. The numbers are stored in prefs.db: never renumber.</summary>
internal enum PrefKind : byte
{
    Int = 0,
    Float = 1,
    String = 2,
}
