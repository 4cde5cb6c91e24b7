using System.Globalization;
using Crossblast.Engine;

namespace Crossblast.Game.Arena;

/// <summary>The player's name and chosen character and bomb in the device store; choices are positions in the unlocked lists.</summary>
public static class PlayerSave
{
    public const string KeyPlayerName = "SavePlayerName";
    public const string KeySelectCharacter = "SaveSelectCharacter";
    public const string KeySelectBomb = "SaveSelectBomb";

    /// <summary>The stored name; a first reader is named "Guest-" and four digits drawn from 0001 to 9998.</summary>
    public static string GetPlayerName()
    {
        var store = GameHost.Current.Store;
        if (!store.HasKey(KeyPlayerName))
        {
            var number = GameHost.Current.Random.Next(1, 9999);
            SetPlayerName("Guest-" + number.ToString("D4", CultureInfo.InvariantCulture));
        }
        return store.GetString(KeyPlayerName);
    }

    public static void SetPlayerName(string value) => Write(s => s.SetString(KeyPlayerName, value));

    public static void SetCharacter(int index) => Write(s => s.SetInt(KeySelectCharacter, index));

    public static void SetBomb(int index) => Write(s => s.SetInt(KeySelectBomb, index));

    public static int GetCharacter() => GameHost.Current.Store.GetInt(KeySelectCharacter);

    public static int GetBomb() => GameHost.Current.Store.GetInt(KeySelectBomb);

    /// <summary>Erases every key of the device store, not only these three.</summary>
    public static void ResetData()
    {
        var store = GameHost.Current.Store;
        store.DeleteAll();
        store.Flush();
    }

    private static void Write(Action<Crossblast.Engine.Storage.IKeyValueStore> write)
    {
        var store = GameHost.Current.Store;
        write(store);
        store.Flush();
    }
}
