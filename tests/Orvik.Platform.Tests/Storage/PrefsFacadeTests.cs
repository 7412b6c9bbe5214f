/*
 * Checks that the static Prefs class passes its calls to whichever store is set, and that the
 * store can be swapped but not set to null. The store is shared static state, so the constructor
 * installs a fresh one before each test.
 */
using Orvik.Platform.Storage;
using PrefsFacade = Orvik.Platform.Storage.Prefs;

namespace Orvik.Platform.Tests.Prefs;

public sealed class PrefsFacadeTests
{
    private readonly MemoryPrefsStore store = new();

    public PrefsFacadeTests() => PrefsFacade.Store = store;

    [Fact]
    public void CallsGoToTheCurrentStore()
    {
        PrefsFacade.SetInt("i", 3);
        PrefsFacade.SetFloat("f", 1.5f);
        PrefsFacade.SetString("s", "x");
        Assert.Equal(3, store.GetInt("i"));
        Assert.Equal(1.5f, store.GetFloat("f"));
        Assert.Equal("x", store.GetString("s"));
        Assert.Equal(3, PrefsFacade.GetInt("i"));
        Assert.Equal(1.5f, PrefsFacade.GetFloat("f"));
        Assert.Equal("x", PrefsFacade.GetString("s"));
        Assert.True(PrefsFacade.HasKey("i"));
        Assert.Equal(8, PrefsFacade.GetInt("none", 8));
        // "i" holds an int, so reading it as a string gives the caller's default and not "3".
        Assert.Equal("s", PrefsFacade.GetString("i", "s"));

        PrefsFacade.DeleteKey("i");
        Assert.False(store.HasKey("i"));
        PrefsFacade.DeleteAll();
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void SwappingTheStoreSwapsTheValues()
    {
        PrefsFacade.SetInt("k", 1);
        var other = new MemoryPrefsStore();
        PrefsFacade.Store = other;
        // Values live in the store and not in the facade, so nothing is carried over.
        Assert.False(PrefsFacade.HasKey("k"));
        PrefsFacade.SetInt("k", 2);
        Assert.Equal(1, store.GetInt("k"));
        Assert.Equal(2, other.GetInt("k"));
    }

    [Fact]
    public void StoreCannotBeNull()
    {
        Assert.Throws<ArgumentNullException>(() => PrefsFacade.Store = null!);
        // The failed assignment must leave the earlier store in place.
        Assert.Same(store, PrefsFacade.Store);
    }
}
