using System.Reflection;
using System.Text;

namespace Twofold.Game.Tests.Persistence;

/// <summary>Fixture records and a field-by-field view of any record type, so records of two types compare as text.</summary>
public static class SaveRecords
{
    /// <summary>
    /// Columns (10, 9), (empty), (1), (3, 2), all normal; a deck of a normal 5 then an undo card of value 2.
    /// </summary>
    public static MainSave Example() => new()
    {
        slots = new string?[] { ",10,9", "", ",1", ",3,2" },
        SlotsCardTypes = new string?[] { ",-1,-1", "", ",-1", ",-1,-1" },
        SpawnCardTypes = ",-1,2",
        spawn = ",5,2",
        PowerupPoints = new[] { 3, 1, 4, 1 },
        Version = 2, score = 5920, multiplier = 3, hCCounter = 4, discard = 1,
        UndoCount = 2, RefreshCount = 1, CurrentLevel = 7, XPCount = 260,
    };

    public static TheoryData<string> Names => new(All.Keys);

    public static readonly IReadOnlyDictionary<string, Func<MainSave>> All = new Dictionary<string, Func<MainSave>>
    {
        ["example"] = Example,
        ["empty save"] = MainSave.GetEmptySave,
        ["new record, all strings null"] = () => new MainSave(),
        ["nulls mixed into arrays"] = () => new MainSave
        {
            slots = new string?[] { null, ",4", null, null },
            SlotsCardTypes = new string?[] { "", null, ",", null },
            spawn = "",
        },
        ["extreme ints, long and non-ASCII strings"] = () => new MainSave
        {
            slots = new string?[] { new string('7', 300), "é,ü", "\u2603", "," },
            SlotsCardTypes = new string?[] { ",-1", ",-1", ",-1", ",-1" },
            SpawnCardTypes = new string(',', 200),
            spawn = ",6,6",
            PowerupPoints = new[] { int.MinValue, -1, 0, int.MaxValue },
            Version = int.MaxValue, score = -5, multiplier = int.MinValue, hCCounter = -1, discard = 99,
            UndoCount = 1, RefreshCount = -7, CurrentLevel = 1, XPCount = 1 << 30,
        },
    };

    /// <summary>"name=value" for every instance field, in declaration order; nulls show as ∅.</summary>
    public static string Describe(object record)
    {
        var sb = new StringBuilder();
        foreach (var f in Fields(record.GetType()))
        {
            var v = f.GetValue(record);
            var text = v switch
            {
                null => "∅",
                string s => "\"" + s + "\"",
                Array a => "[" + string.Join(" | ", a.Cast<object?>().Select(e => e is null ? "∅" : e is string s ? "\"" + s + "\"" : e.ToString())) + "]",
                _ => v.ToString(),
            };
            sb.Append(f.Name).Append('=').Append(text).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>A copy of <paramref name="from"/> as a record of another type with the same fields.</summary>
    public static T CopyAs<T>(object from) where T : new()
    {
        var to = new T();
        foreach (var f in Fields(from.GetType()))
        {
            var v = f.GetValue(from);
            typeof(T).GetField(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!
                .SetValue(to, v is Array a ? a.Clone() : v);
        }
        return to;
    }

    private static IEnumerable<FieldInfo> Fields(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).OrderBy(f => f.MetadataToken);
}
