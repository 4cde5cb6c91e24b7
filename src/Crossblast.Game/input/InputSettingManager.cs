using Crossblast.Engine;
using Crossblast.Engine.Input;

namespace Crossblast.Game.Input;

/// <summary>
/// The key bindings used off mobile devices. The first manager made on a host is kept across scene loads;
/// a later one destroys itself. Bindings given in <see cref="settings"/> are the defaults; a rebinding is
/// stored in the host's key-value store and wins over the default from then on.
/// </summary>
public sealed class InputSettingManager : Component
{
    public const string KeyPrefix = "InputSetting_";
    public const string AltKeyPrefix = "InputSettingAlt_";
    public const string GamepadPrefix = "InputSettingPad_";

    /// <summary>Stored in place of a gamepad button when the binding has none.</summary>
    public const int NoGamepadButton = -1;

    private static readonly HostLocal<InputSettingManager?> singleton = new();

    public List<InputSetting> settings = CreateDefaultSettings();
    public readonly Dictionary<string, InputSetting> Settings = new(StringComparer.Ordinal);

    /// <summary>The live manager of the current host, or null.</summary>
    public static InputSettingManager? Singleton
    {
        get
        {
            var s = singleton.Value;
            return s is null || s.IsDestroyed ? null : s;
        }
    }

    /// <summary>
    /// The bindings a new manager starts with: arrows and WASD move, Space plants, Return submits, Escape goes back;
    /// and the four keyboard sets of players sharing the screen.
    /// </summary>
    public static List<InputSetting> CreateDefaultSettings() =>
    [
        new("Horizontal" + NativeAxes.PositiveSuffix, Key.Right, Key.D),
        new("Horizontal" + NativeAxes.NegativeSuffix, Key.Left, Key.A),
        new("Vertical" + NativeAxes.PositiveSuffix, Key.Up, Key.W),
        new("Vertical" + NativeAxes.NegativeSuffix, Key.Down, Key.S),
        new("Fire1", Key.Space, Key.None, GamepadButton.A),
        new("Submit", Key.Return, Key.None, GamepadButton.Start),
        new("Cancel", Key.Escape, Key.None, GamepadButton.B),
        .. LocalControls.DefaultBindings(),
    ];

    /// <summary>The host's manager with the default bindings, made (kept across scene loads) when there is none yet.</summary>
    public static InputSettingManager Create(GameHost host)
    {
        using var _ = host.Enter();
        return Singleton ?? host.CreateObject("InputSettingManager").AddComponent<InputSettingManager>();
    }

    protected override void Awake()
    {
        if (!LongLived.KeepFirst(singleton, this)) return;
        foreach (var setting in settings) Settings[setting.keyName] = setting.Clone();
        foreach (var setting in Settings.Values) LoadStored(setting);
    }

    protected override void OnDestroy()
    {
        if (singleton.Value == this) singleton.Value = null;
    }

    /// <summary>The binding of <paramref name="keyName"/>, or null when the name is not bound.</summary>
    public InputSetting? Find(string keyName) => Settings.GetValueOrDefault(keyName);

    /// <summary>Binds <paramref name="keyName"/> to new keys and button, stores the binding and flushes at once.</summary>
    public void SetInputSetting(string keyName, Key keyCode, Key altKeyCode = Key.None, GamepadButton? gamepadButton = null)
    {
        Settings[keyName] = new InputSetting(keyName, keyCode, altKeyCode, gamepadButton);
        var store = Host.Store;
        store.SetInt(KeyPrefix + keyName, (int)keyCode);
        store.SetInt(AltKeyPrefix + keyName, (int)altKeyCode);
        store.SetInt(GamepadPrefix + keyName, gamepadButton is { } b ? (int)b : NoGamepadButton);
        store.Flush();
    }

    private void LoadStored(InputSetting setting)
    {
        var store = Host.Store;
        if (store.HasKey(KeyPrefix + setting.keyName))
            setting.keyCode = ReadKey(KeyPrefix + setting.keyName, setting.keyCode);
        if (store.HasKey(AltKeyPrefix + setting.keyName))
            setting.altKeyCode = ReadKey(AltKeyPrefix + setting.keyName, setting.altKeyCode);
        if (store.HasKey(GamepadPrefix + setting.keyName))
        {
            var code = store.GetInt(GamepadPrefix + setting.keyName, NoGamepadButton);
            if (code == NoGamepadButton) setting.gamepadButton = null;
            else if (Enum.IsDefined((GamepadButton)code)) setting.gamepadButton = (GamepadButton)code;
            else Host.Log.Warning($"Input binding '{GamepadPrefix + setting.keyName}' holds unknown gamepad button {code}; the default is kept.");
        }
    }

    private Key ReadKey(string storeKey, Key fallback)
    {
        var code = Host.Store.GetInt(storeKey, (int)fallback);
        if (Enum.IsDefined((Key)code)) return (Key)code;
        Host.Log.Warning($"Input binding '{storeKey}' holds unknown key code {code}; the default is kept.");
        return fallback;
    }
}
