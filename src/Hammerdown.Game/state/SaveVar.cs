using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Game.State;

/// <summary>
/// A typed value under a fixed key of the key-value store. Reads always go to the
/// store; every write stores and then runs the callback, even for an equal value.
/// </summary>
public class SaveVar<T>
{
    public delegate T Get(string k, T defaultV);
    public delegate void Set(string k, T v);

    public T defaultValue;
    public string key;
    public Get getter;
    public Set setter;
    public readonly Notifier onSet = new();

    public SaveVar(string keyName, T defaultvalue, Get getter, Set setter, Action? onChange = null)
    {
        key = keyName;
        defaultValue = defaultvalue;
        this.getter = getter;
        this.setter = setter;
        if (onChange != null) onSet.Subscribe(onChange);
    }

    public T value
    {
        get => getter(key, defaultValue);
        set
        {
            setter(key, value);
            onSet.Notify();
        }
    }
}

public class SaveInt : SaveVar<int>
{
    public SaveInt(string k, int defaultV, Action? onChange = null) : base(k, defaultV, KeyValueStore.GetInt, KeyValueStore.SetInt, onChange) { }
}

public class SaveString : SaveVar<string>
{
    public SaveString(string k, string defaultV, Action? onChange = null) : base(k, defaultV, KeyValueStore.GetString, KeyValueStore.SetString, onChange) { }
}

public class SaveFloat : SaveVar<float>
{
    public SaveFloat(string k, float defaultV, Action? onChange = null) : base(k, defaultV, KeyValueStore.GetFloat, KeyValueStore.SetFloat, onChange) { }
}
