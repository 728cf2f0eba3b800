using Twofold.Engine;

namespace Twofold.Game;

/// <summary>One string key of the stored settings; reads give the empty string while it was never written.</summary>
public sealed class StringPref
{
    public StringPref(string name) => Name = name;

    public string Name { get; }

    private static StoredSettings Store => PrefsManager.Store;

    public string Get() => Store.GetString(Name, "");
    public void Set(string value) => Store.SetString(Name, value ?? "");
    public bool Has() => Store.HasKey(Name);
    public void Delete() => Store.DeleteKey(Name);

    public override string ToString() => Name;
}
