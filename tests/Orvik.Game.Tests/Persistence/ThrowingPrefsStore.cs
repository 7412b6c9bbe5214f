/*
 * Lets a test see how code copes when saving fails: reads pass through to the inner memory store,
 * while writes and deletes throw an IOException before reaching it.
 */
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.Persistence;

/// <summary>A store whose writes all fail, as a full or broken disk would; reads come from an inner store.</summary>
internal sealed class ThrowingPrefsStore : IPrefsStore
{
    private readonly MemoryPrefsStore inner = new();

    /// <summary>
    /// Seed values through this, since the setters of the outer store throw. It also shows that a
    /// failed write left the data unchanged.
    /// </summary>
    public MemoryPrefsStore Inner => inner;

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

    public bool HasKey(string key) => inner.HasKey(key);

    public void SetInt(string key, int value) => throw new IOException("disk full");

    public void SetFloat(string key, float value) => throw new IOException("disk full");

    public void SetString(string key, string value) => throw new IOException("disk full");

    /// <summary>
    /// Deleting fails too, so a seeded key stays readable afterwards.
    /// </summary>
    public void DeleteKey(string key) => throw new IOException("disk full");

    public void DeleteAll() => throw new IOException("disk full");
}
