/*
 * Checks the stored preferences through PrefsManager's accessors and, beside them, through the raw
 * keys in its store. PrefsManager is static, so the constructor swaps in an empty memory store, a
 * fixed device id and a recording event sender, and Dispose puts the old ones back after each
 * test. The IntKeys table lists the plain integer keys with their absent values, and reflection
 * over PrefsManager's fields ties that table to the accessors that exist.
 */
using System.Reflection;

namespace Twofold.Game.Tests.Persistence;

public sealed class PrefsManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these three hold the values from
    /// before the swap. Setting them inside the constructor after the swap would make Dispose
    /// restore the test's own values.
    /// </summary>
    private readonly Twofold.Engine.StoredSettings _oldStore = PrefsManager.Store;
    private readonly string _oldDevice = PrefsManager.DeviceId;
    private readonly Action<string, string>? _oldSend = PrefsManager.SendEvent;
    private readonly List<(string Event, string Value)> _events = new();

    public PrefsManagerTests()
    {
        // The fixed id makes the device's keys predictable: reaching multiplier 3 is marked under
        // "dev_3".
        GameContext.Detached.UseWithoutRuntime(store: PrefsManager.MemoryStore(), deviceId: () => "dev");
        PrefsManager.SendEvent = (e, v) => _events.Add((e, v));
    }

    public void Dispose()
    {
        GameContext.Detached.UseWithoutRuntime(store: _oldStore, deviceId: () => _oldDevice);
        PrefsManager.SendEvent = _oldSend;
    }

    /// <summary>Every int key that has no operation of its own, with the value read on a fresh install.</summary>
    public static TheoryData<string, int> IntKeys => new()
    {
        { "Level", 0 }, { "levelreport", 0 },
        { "undo_card", 0 }, { "wild_card", 0 }, { "bomby_card", 0 },
        { "UndoIntroduced", 0 }, { "WildIntroduced", 0 }, { "BombIntroduced", 0 },
        { "item_undo", 0 }, { "item_refresh", 0 }, { "item_discard", 0 },
        { "avail", 1 }, { "discard_item", 1 }, { "DiscardCount", 0 }, { "PendingItemReward", 0 }, { "GameSession", 0 },
        { "Deal", 0 },
        { "Bgm", 1 }, { "Sound", 1 }, { "Fullscreen", 0 }, { "ReduceMotion", 0 },
        { "tofe_fte", 0 }, { "refresh_opened", 0 }, { "refresh_fte", 0 }, { "undo_opened", 0 },
        { "undo_fte", 0 }, { "discard_opened", 0 }, { "discard_fte", 0 },
    };

    [Theory]
    [MemberData(nameof(IntKeys))]
    public void Each_int_key_has_an_accessor_reading_its_absent_value(string key, int absent)
    {
        // SingleOrDefault gives null when no accessor has the key and throws when two share it, so
        // either mistake fails the test.
        var pref = Prefs<IntPref>().SingleOrDefault(p => p.Name == key);

        Assert.NotNull(pref);
        Assert.Equal(absent, pref.Get());
        // Writes a value that differs from the absent one, 0 where that is 1 and 2 where it is 0,
        // so an accessor that ignored the write would be caught. The result is read from the raw
        // store to prove that the key itself was written.
        pref.Set(absent == 1 ? 0 : 2);
        Assert.Equal(absent == 1 ? 0 : 2, PrefsManager.Store.GetInt(key));
    }

    [Fact]
    public void A_fresh_install_reads_defaults_without_writing_any_key()
    {
        Assert.Equal(0, PrefsManager.GetScore());
        Assert.Equal(0, PrefsManager.GetHighScore());
        Assert.Equal(0, PrefsManager.GetTotalScore());
        Assert.Equal(0, PrefsManager.GetMultiplier());
        Assert.Equal("", PrefsManager.GetDevSettings());
        Assert.False(PrefsManager.IsUnlockedTheme("neon"));
        Assert.All(Prefs<StringPref>(), p => Assert.Equal("", p.Get()));
        Assert.All(Prefs<IntPref>(), p => p.Get());
        Assert.Equal(new[] { "Theme", "Language", "LevelColor", "DailyDate" }.Order(), Prefs<StringPref>().Select(p => p.Name).Order());
        // Makes the table complete in both directions: an IntPref field without a row fails here,
        // and so does a row without a field. Both sides are sorted because field order does not
        // matter.
        Assert.Equal(IntKeys.Select(row => (string)row[0]).Order(), Prefs<IntPref>().Select(p => p.Name).Order());

        // Has to come after all the reads above, since it proves that none of them stored its
        // default.
        Assert.Empty(PrefsManager.Store.Keys);
    }

    [Fact]
    public void Score_theme_and_developer_operations_write_their_keys()
    {
        PrefsManager.SetScore(120);
        PrefsManager.SetHighScore(900);
        PrefsManager.SetTotalScore(5000);
        PrefsManager.SetUnlockedThemes("neon");
        PrefsManager.SetDevSettings("{\"speed\":2}");

        var store = PrefsManager.Store;
        Assert.Equal(120, store.GetInt("CurrentScore"));
        Assert.Equal(900, store.GetInt("HighScore"));
        Assert.Equal(5000, store.GetInt("TotalScore"));
        Assert.Equal(1, store.GetInt("UnlockTheme_neon"));
        Assert.Equal("{\"speed\":2}", store.GetString("DevPanelSettings"));
        Assert.Equal((120, 900, 5000, "{\"speed\":2}"),
            (PrefsManager.GetScore(), PrefsManager.GetHighScore(), PrefsManager.GetTotalScore(), PrefsManager.GetDevSettings()));
    }

    [Fact]
    public void A_multiplier_value_is_announced_once_per_device()
    {
        PrefsManager.SetMultiplier(3);
        PrefsManager.SetMultiplier(4);
        PrefsManager.SetMultiplier(3);

        // Three calls give two events, because the second 3 finds its mark already set. The
        // multiplier itself is still stored on that call, so it reads 3 at the end and not 4.
        Assert.Equal(new[] { ("user_mulitiple", "dev_3"), ("user_mulitiple", "dev_4") }, _events);
        Assert.Equal(3, PrefsManager.GetMultiplier());
        Assert.Equal(1, PrefsManager.Store.GetInt("dev_3"));
        Assert.True(PrefsManager.HasMark(PrefsManager.FirstReachKey(4)));
        Assert.Equal("dev_5_100", PrefsManager.FirstReachKey(5, 100));
    }

    [Fact]
    public void Refreshes_available_stay_within_zero_to_two()
    {
        // Both checks read back through Get, so they fix the value a caller sees, 5 becoming 2 and
        // -1 becoming 0, and not what the store holds.
        PrefsManager.Avail.Set(5);
        Assert.Equal(2, PrefsManager.Avail.Get());
        PrefsManager.Avail.Set(-1);
        Assert.Equal(0, PrefsManager.Avail.Get());
    }

    [Fact]
    public void Music_is_off_only_while_the_key_holds_zero()
    {
        PrefsManager.Bgm.Set(0);
        Assert.Equal(0, PrefsManager.Bgm.Get());
        PrefsManager.Bgm.Delete();
        Assert.Equal(1, PrefsManager.Bgm.Get());
        // The read just before returned the default of 1, and that must not have created the key.
        Assert.False(PrefsManager.Bgm.Has());
    }

    [Fact]
    public void Unlocked_themes_are_those_marked_and_not_locked_by_level_in_list_order()
    {
        PrefsManager.SetUnlockedThemes("ocean");
        PrefsManager.SetUnlockedThemes("neon");
        PrefsManager.SetUnlockedThemes("lava");
        PrefsManager.Store.SetInt("UnlockTheme_mint", 2);

        // The flag beside each name means locked by level. Lava is marked but locked, mint holds 2
        // where SetUnlockedThemes writes 1, and sand has no mark, so those three drop out. Neon
        // comes before ocean because the given list decides the order, although ocean was unlocked
        // first.
        var unlocked = PrefsManager.GetUnlockedThemes(new[] { ("neon", false), ("mint", false), ("lava", true), ("ocean", false), ("sand", false) });

        Assert.Equal(new[] { "neon", "ocean" }, unlocked);
    }

    [Fact]
    public void Deleting_all_keys_brings_back_the_absent_values()
    {
        PrefsManager.TofeFte.Set(1);
        PrefsManager.SetMultiplier(6);

        PrefsManager.DeleteAll();

        // Setting the multiplier also left a mark under the device id, so an empty store shows
        // that such marks are deleted too.
        Assert.Empty(PrefsManager.Store.Keys);
        Assert.Equal(0, PrefsManager.TofeFte.Get());
        Assert.Equal(0, PrefsManager.GetMultiplier());
    }

    /// <summary>
    /// Finds only public static fields whose type is exactly T. A preference exposed as a property
    /// would be missed, and the completeness checks would not notice it.
    /// </summary>
    private static IEnumerable<T> Prefs<T>() =>
        typeof(PrefsManager).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(T)).Select(f => (T)f.GetValue(null)!);
}
