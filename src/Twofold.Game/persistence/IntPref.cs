using Twofold.Engine;

namespace Twofold.Game;

/// <summary>One int key of the stored settings with the value its readers take while it was never written.</summary>
public sealed class IntPref
{
    private readonly int _min, _max;

    public IntPref(string name, int absent, int min = int.MinValue, int max = int.MaxValue)
    {
        Name = name;
        Absent = absent;
        _min = min;
        _max = max;
    }

    public string Name { get; }
    public int Absent { get; }

    private static StoredSettings Store => PrefsManager.Store;

    public int Get() => Store.GetInt(Name, Absent);

    /// <summary>Stores the value, clamped to the key's range when it has one.</summary>
    public void Set(int value) => Store.SetInt(Name, Math.Clamp(value, _min, _max));

    public bool Has() => Store.HasKey(Name);
    public void Delete() => Store.DeleteKey(Name);

    public override string ToString() => Name;
}
