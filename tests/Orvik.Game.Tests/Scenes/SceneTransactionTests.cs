/*
 * Fixes the contract of SceneTransaction, a table of untyped values under string keys that belongs
 * to the current World. Reads name a type and a default: the value comes back only if it is of
 * that type, with no conversion, and otherwise the default does. Get leaves the key in place while
 * Pop removes it whatever the outcome. The constructor takes the table from the static Instance
 * once the world field exists, and most tests work on that one table.
 */
using System.Numerics;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Scenes;

public sealed class SceneTransactionTests : IDisposable
{
    private readonly World world = new();
    private readonly SceneTransaction table;

    public SceneTransactionTests() => table = SceneTransaction.Instance;

    public void Dispose() => world.Dispose();

    [Fact]
    public void InstanceIsOneTablePerWorld()
    {
        Assert.Same(SceneTransaction.Instance, SceneTransaction.Instance);
        SceneTransaction.Instance.Put("k", 1);
        Assert.Equal(1, table.GetInt("k"));

        // Creating a second world makes it the current one, so Instance now gives a different,
        // empty table.
        using (var other = new World())
        {
            Assert.NotSame(table, SceneTransaction.Instance);
            Assert.False(SceneTransaction.Instance.ContainsKey("k"));
        }
        // The first world has to be made current again by hand before Instance leads back to its
        // table, which has been kept meanwhile.
        world.MakeCurrent();
        Assert.Same(table, SceneTransaction.Instance);
    }

    [Fact]
    public void GetReturnsTheValueOfTheAskedTypeAndKeepsTheKey()
    {
        table.Put("game_type", GameType.RACE);
        table.Put("spawn", new Vector3(1, 2, 3));
        table.Put("name", "city");
        Assert.Equal(GameType.RACE, table.Get("game_type", GameType.FREE_RIDE));
        Assert.Equal(new Vector3(1, 2, 3), table.Get("spawn", Vector3.Zero));
        Assert.Equal("city", table.Get<string>("name", "none"));
        Assert.True(table.ContainsKey("game_type"));
        Assert.Equal(3, table.Count);
    }

    [Fact]
    public void GetIntOnAFloatReturnsTheDefaultAndLeavesTheKey()
    {
        table.Put("k", 1.5f);
        Assert.Equal(-1, table.Get("k", -1));
        // The type argument comes from the default, so -1 asks for an int. The stored 1.5 is
        // neither rounded nor cut, and GetFloat still finds it afterwards.
        Assert.Equal(-1, table.GetInt("k", -1));
        Assert.Equal(0, table.GetInt("k"));
        Assert.True(table.ContainsKey("k"));
        Assert.Equal(1.5f, table.GetFloat("k"));
    }

    [Fact]
    public void NoConversionBetweenTypes()
    {
        table.Put("i", 3);
        table.Put("e", GameType.MULTIPLAYER_RACE);
        Assert.Equal(-1f, table.GetFloat("i", -1f));
        // The L suffix makes this a request for a long, and even the lossless widening from int is
        // refused.
        Assert.Equal(-1L, table.Get("i", -1L));
        Assert.Equal("d", table.GetString("i", "d"));
        Assert.Equal(-1, table.GetInt("e", -1)); // an enumeration is not an int
        Assert.Equal(GameType.FREE_RIDE, table.Get("i", GameType.FREE_RIDE));
    }

    [Fact]
    public void MissingKeyGivesTheDefault()
    {
        Assert.Equal(GameType.FREE_RIDE, table.Get("game_type", GameType.FREE_RIDE));
        Assert.Equal(0, table.GetInt("none"));
        Assert.Equal(0f, table.GetFloat("none"));
        // Without an explicit default the typed getters fall back to 0, 0f and an empty string,
        // not null.
        Assert.Equal("", table.GetString("none"));
        Assert.Equal("d", table.GetString("none", "d"));
        Assert.False(table.ContainsKey("none"));
    }

    [Fact]
    public void PopTakesTheValueOut()
    {
        table.Put("k", 7);
        Assert.Equal(7, table.Pop("k", 0));
        Assert.False(table.ContainsKey("k"));
        // The second Pop finds no key and gives the default, so a value can be consumed only once.
        Assert.Equal(0, table.Pop("k", 0));
    }

    [Fact]
    public void PopOfAnotherTypeReturnsTheDefaultAndStillRemovesTheKey()
    {
        table.Put("k", "text");
        // The key goes even though the caller never saw the value, so asking Pop for the wrong
        // type loses what was stored.
        Assert.Equal(5, table.Pop("k", 5));
        Assert.False(table.ContainsKey("k"));
    }

    [Fact]
    public void PutTwiceKeepsTheSecondValue()
    {
        table.Put("k", 1);
        // The new value may be of another type. It replaces the old one whole, which is why asking
        // for an int then gives 0 and Count stays at 1.
        table.Put("k", "two");
        Assert.Equal("two", table.GetString("k"));
        Assert.Equal(0, table.GetInt("k"));
        Assert.Equal(1, table.Count);
    }

    [Fact]
    public void NullValueIsStoredButIsOfNoType()
    {
        // A null passes no type test, so the typed getter returns its default although ContainsKey
        // is true. ContainsKey is thus the way to tell a stored null from a missing key.
        table.Put("k", null);
        Assert.True(table.ContainsKey("k"));
        Assert.Equal("d", table.GetString("k", "d"));
        Assert.Null(table.Get<object?>("k", null));
    }

    [Fact]
    public void RemoveAndClear()
    {
        table.Put("a", 1);
        table.Put("b", 2);
        Assert.True(table.Remove("a"));
        // Remove reports whether the key was there, so repeating it returns false and does not
        // throw.
        Assert.False(table.Remove("a"));
        Assert.False(table.ContainsKey("a"));
        table.Clear();
        Assert.False(table.ContainsKey("b"));
        Assert.Equal(0, table.Count);
    }

    [Fact]
    public void ObjectsKeepTheirIdentity()
    {
        var payload = new List<int> { 1 };
        table.Put("o", payload);
        Assert.Same(payload, table.Get<List<int>?>("o", null));
        Assert.Same(payload, table.Get<IEnumerable<int>?>("o", null)); // T may be a base type or interface
    }

    /// <summary>
    /// Pins the numbers behind the names, so reordering the members fails here. The count makes an
    /// added member fail too until this test is extended.
    /// </summary>
    [Fact]
    public void GameTypeValues()
    {
        Assert.Equal(0, (int)GameType.FREE_RIDE);
        Assert.Equal(1, (int)GameType.RACE);
        Assert.Equal(2, (int)GameType.MULTIPLAYER_FREE_RIDE);
        Assert.Equal(3, (int)GameType.MULTIPLAYER_RACE);
        Assert.Equal(4, Enum.GetValues<GameType>().Length);
    }
}
