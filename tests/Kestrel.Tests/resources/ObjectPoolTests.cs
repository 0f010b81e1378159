/*
 * Covers two kinds of pool behind one manager: named pools that hand out copies of a template or
 * scene object, and pools of plain objects kept per element type. The named ones park their copies
 * under a shared root object below "GameManager", so several tests read the root's children to see
 * what a pool made or left behind. The others are checked through their get and release callbacks
 * and their counters. Warnings and errors are part of the expected behaviour, so tests capture the
 * log just before the call under test and compare exact texts.
 */
using VellumEngine;

namespace Kestrel.Tests.Resources;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly BundleFixture _f = new();
    private readonly ObjectPoolManager _pools;
    /// <summary>
    /// Parsed after the fixture has renewed the engine, because field initialisers run in the order
    /// they are written.
    /// </summary>
    private readonly ObjectTemplate _coin = ObjectTemplate.Parse("Coin", BundleFixture.TemplateJson("Coin"));

    public ObjectPoolTests()
    {
        _pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void CreatePool_makes_the_initial_copies_inactive_under_the_root_below_the_manager()
    {
        // The first number is how many copies are made up front. In these tests a pool whose
        // second number equals the first does not grow, while one with a larger second number
        // does.
        _pools.CreatePool("coins", 2, 2, _coin);

        var root = _pools.PoolRootObject;
        Assert.Equal("ObjectPool", root.Name);
        Assert.Same(_f.GameManager.Transform, root.Parent);
        Assert.Equal(2, root.ChildCount);
        Assert.All(Enumerable.Range(0, 2), i => Assert.False(root.GetChild(i).SceneObject.ActiveSelf));

        // The root is made again on demand once destroyed, so a reference to it must not be kept
        // across its destruction.
        EngineObject.DestroyImmediate(root.SceneObject);
        Assert.NotSame(root, _pools.PoolRootObject);
    }

    [Fact]
    public void Fixed_pool_hands_out_its_copies_then_logs_both_warnings_and_gives_null()
    {
        _pools.CreatePool("coins", 3, 3, _coin);
        // ToList runs the three gets once, here; left lazy, each later assertion would take from
        // the pool again.
        var handed = Enumerable.Range(0, 3).Select(_ => _pools.Get("coins")).ToList();
        Assert.All(handed, go => Assert.True(go!.ActiveSelf));
        Assert.Equal(3, handed.Distinct().Count());
        using var log = Log.Capture();

        Assert.Null(_pools.Get("coins"));

        Assert.True(log.Contains(LogLevel.Warning, "No object available & cannot grow pool: coins"));
        Assert.True(log.Contains(LogLevel.Warning, "No object available in pool. Consider setting fixedSize to false.: coins"));
    }

    [Fact]
    public void Growable_pool_makes_a_new_active_copy_on_every_empty_get_and_warns_each_time()
    {
        // Nothing is made up front, so both gets find the pool empty. Both still receive a copy,
        // which shows that the 1 is no cap on how many are made.
        _pools.CreatePool("coins", 0, 1, _coin);
        using var log = Log.Capture();

        var first = _pools.Get("coins");
        var second = _pools.Get("coins");

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(first.ActiveSelf && second.ActiveSelf);
        // The growing path logs this text too, once per empty get, so only the fixedSize message
        // tells a fixed pool that gave nothing from one that grew.
        Assert.Equal(2, log.Entries.Count(e => e.Message == "No object available & cannot grow pool: coins"));
        Assert.False(log.Contains(LogLevel.Warning, "Consider setting fixedSize"));
    }

    [Fact]
    public void Pool_of_a_scene_object_hands_out_copies_of_it()
    {
        var original = new SceneObject("Spark");
        // With 1 and 2, the first get takes the copy made up front and the second makes another.
        // Copies keep the plain name "Spark", without a suffix.
        _pools.CreatePool("sparks", 1, 2, original);

        var copy = _pools.Get("sparks")!;
        var grown = _pools.Get("sparks")!;

        Assert.Equal("Spark", copy.Name);
        Assert.NotSame(original, copy);
        Assert.NotSame(copy, grown);
    }

    [Fact]
    public void Copy_released_twice_sits_in_the_pool_twice()
    {
        _pools.CreatePool("coins", 1, 1, _coin);
        var coin = _pools.Get("coins")!;

        _pools.Release("coins", coin);
        // Release adds an entry even for an object already in the pool, so one coin now fills two
        // entries and answers the next two gets.
        _pools.Release("coins", coin);

        Assert.Same(coin, _pools.Get("coins"));
        Assert.Same(coin, _pools.Get("coins"));
        // Get leaves the object under the pool root; a caller that wants it elsewhere has to move
        // it.
        Assert.Same(_pools.PoolRootObject, coin.Transform.Parent);
    }

    [Fact]
    public void CreatePool_under_an_existing_name_replaces_the_pool()
    {
        var old = _pools.CreatePool("coins", 1, 1, _coin);
        var gem = ObjectTemplate.Parse("Gem", BundleFixture.TemplateJson("Gem"));
        _pools.CreatePool("coins", 1, 1, gem);

        Assert.NotSame(old, _pools.GetPool("coins"));
        Assert.Equal("Gem", _pools.Get("coins")!.Name);
        Assert.Null(_pools.Get("coins"));
        // One coin from the replaced pool plus one gem: replacing a pool does not destroy its old
        // copies, and the failed get adds none.
        Assert.Equal(2, _pools.PoolRootObject.ChildCount);
    }

    [Theory]
    [InlineData("get", "Invalid pool name specified: nope", LogLevel.Warning)]
    [InlineData("release", "No pool available with name: nope", LogLevel.Warning)]
    [InlineData("wrong pool", "Trying to add object to incorrect pool coins ", LogLevel.Error)]
    public void Misuse_is_logged_and_changes_nothing(string misuse, string message, LogLevel level)
    {
        // An empty pool makes any wrongly accepted object visible as an AvailableCount above 0.
        var pool = _pools.CreatePool("coins", 0, 0, _coin);
        var stray = new SceneObject("Stray");
        using var log = Log.Capture();

        switch (misuse)
        {
            case "get":
                Assert.Null(_pools.Get("nope"));
                break;
            case "release":
                _pools.Release("nope", stray);
                break;
            default:
                // Names are compared with case, so "Coins" is not "coins". The message carries the
                // pool's own name and ends in a space, which the exact comparison needs.
                pool.ReturnObjectToPool("Coins", stray);
                break;
        }

        Assert.Single(log.Entries, e => e.Level == level && e.Message == message);
        Assert.Equal(0, pool.AvailableCount);
        Assert.Null(stray.Transform.Parent);
    }

    [Fact]
    public void Generic_pool_release_of_the_top_element_logs_the_internal_error_and_pushes_it_again()
    {
        var got = new List<string>();
        // The first callback runs on get, the second on release.
        var pool = new ObjectPool<string>(s => got.Add("get " + s), s => got.Add("release " + s));
        using var log = Log.Capture();

        pool.Release("a");
        // "a" is on top of the pool by now, so this release logs the error, yet it still runs the
        // callback and stores the element.
        pool.Release("a");

        Assert.Single(log.Entries, e => e.Level == LogLevel.Error
            && e.Message == "Internal error. Trying to destroy object that is already released to pool.");
        Assert.Equal(2, pool.countInactive);
        Assert.Equal("a", pool.Get());
        Assert.Equal(["release a", "release a", "get a"], got);
        // Two entries were stored and one was taken above, so the first get here succeeds and the
        // second meets an empty pool and throws. It comes after the check of the callback list,
        // which it would extend.
        Assert.Throws<InvalidOperationException>(() => { pool.Get(); pool.Get(); });
    }

    [Fact]
    public void Manager_generic_pools_are_kept_per_type_and_make_elements_when_empty()
    {
        var handedOut = 0;
        _pools.CreatePool<List<int>>(_ => handedOut++, list => list.Clear());

        var first = _pools.Get<List<int>>();
        first.Add(1);
        // The release callback clears the list, which is why it comes back empty below despite the
        // added 1.
        _pools.Release(first);
        var again = _pools.Get<List<int>>();
        var fresh = _pools.Get<List<int>>();

        Assert.Same(first, again);
        Assert.Empty(again);
        Assert.NotSame(first, fresh);
        // The get callback also runs for newly made elements: first, again and fresh make 3 calls
        // for only 2 lists.
        Assert.Equal(3, handedOut);
        var pool = _pools.GetPool<List<int>>()!;
        Assert.Equal(2, pool.countAll);
        // Both lists are out at this point, so all 2 count as active.
        Assert.Equal(2, pool.countActive);
        Assert.Null(_pools.GetPool<List<string>>());
    }
}
