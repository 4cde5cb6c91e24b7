using Crossblast.Game.Arena;
using Crossblast.Game.Input;

namespace Crossblast.Game.Network;

/// <summary>The game's match manager: the room's bot list, the local player's rank, and the match screen's feed.</summary>
public class GameNetworkManager : BaseNetworkGameManager
{
    public List<BotEntry> botList = new();
    public readonly Dictionary<string, object?> customProperties = new();
    private readonly HashSet<BaseNetworkGameCharacter> botRequests = new();
    private object? reportedDamagedBotList;

    public static new GameNetworkManager? Singleton => SimpleRoomNetworkManager.Singleton as GameNetworkManager;

    public override void UpdateScores(NetworkGameScore[] scores)
    {
        if (BaseNetworkGameCharacter.Local is { } local)
        {
            for (var i = 0; i < scores.Length; i++)
            {
                if (scores[i].viewId != local.ViewId) continue;
                local.rank = i + 1;
                break;
            }
        }
        Host.Find<IMatchScreen>()?.UpdateRankings(scores);
    }

    /// <summary>
    /// Creates the local player's character at a start point, unless it has one, and asks the master to set it up with the saved choice;
    /// offline, with several players at the screen, their characters beside it, each in a look nobody else wears.
    /// </summary>
    public override void RpcAddPlayer()
    {
        // A new master meets again the players the old one may have reached before it went.
        if (Room is { } room && BaseNetworkGameCharacter.IsHeldFor(Session, room.LocalPlayerId)) return;
        if (GameInstance.Singleton is not { } catalogue)
        {
            base.RpcAddPlayer();
            return;
        }
        RandomStartPoint(out var position, out var rotation);
        var character = Room?.Instantiate(catalogue.characterTemplate, position, rotation, roomObject: false)?.GetComponent<CharacterEntity>();
        if (character is null) return;
        var selectCharacter = GameInstance.GetAvailableCharacter(PlayerSave.GetCharacter())?.GetId() ?? "";
        var selectBomb = GameInstance.GetAvailableBomb(PlayerSave.GetBomb())?.GetId() ?? "";
        character.CmdInit(selectCharacter, selectBomb);
        var players = LocalPlayers.For(Host);
        if (!Session.OfflineMode || !players.IsShared) return;
        character.Control.controls = players.Seat(1)?.Controls;
        var worn = new HashSet<string> { selectCharacter };
        foreach (var seat in players.Seats.Where(s => s.Number > 1))
        {
            RandomStartPoint(out position, out rotation);
            if (Room?.Instantiate(LocalGuestCharacter.TEMPLATE, position, rotation, roomObject: false)?.GetComponent<LocalGuestCharacter>() is not { } guest) continue;
            guest.seat = seat;
            var look = GameInstance.Characters.Values.Select(c => c.GetId()).FirstOrDefault(id => !worn.Contains(id)) ?? selectCharacter;
            worn.Add(look);
            guest.CmdInit(look, selectBomb);
        }
    }

    /// <summary>The room of a user map also carries the map's text, for the peers that join.</summary>
    public override void OnCreatedRoom()
    {
        base.OnCreatedRoom();
        if (!Session.OfflineMode && RoomMapTransfer.Offer(Host, onlineScene) is { Count: > 0 } map) Room?.SetProperties(map);
    }

    /// <summary>A joined room on a user map is played from the text its master sent, or refused when that text is bad.</summary>
    protected override string? RoomRefusal() =>
        Session.OfflineMode || Session.IsMasterClient || Session.CurrentRoom is not { } room ? null : RoomMapTransfer.Accept(Host, room);

    public override void KillNotify(string killerName, string victimName, string weaponId) =>
        Host.Find<IMatchScreen>()?.KillNotify(killerName, victimName, weaponId);

    /// <summary>The room's bot list; null when the room holds none (or holds text that is not a list, which is logged).</summary>
    public BotContainer? ReadBotList()
    {
        if (Room is null || !Room.TryGetProperty(CUSTOM_ROOM_LIST_BOT, out var value)) return null;
        var list = BotContainer.FromJson(value as string, out var error);
        // Bots read the list every frame: one warning per damaged value is enough.
        if (list is null && !Equals(value, reportedDamagedBotList))
        {
            reportedDamagedBotList = value;
            Host.Log.Warning($"room bot list ignored: {error}");
        }
        return list;
    }

    public override void RemoveBot()
    {
        if (ReadBotList() is not { } list) return;
        if (list.botList.Count > 0)
        {
            Room!.DestroyView(list.botList[0].networkViewID);
            list.botList.RemoveAt(0);
            UpdateListBotInRoom(list);
        }
        Log($"bots left: {list.botList.Count}");
    }

    /// <summary>Appends a bot to the room's list (a fresh list when the room holds none) and publishes it.</summary>
    public void AddBotToList(BotEntry entry)
    {
        var list = ReadBotList() ?? new BotContainer();
        botList = list.botList;
        botList.Add(entry);
        UpdateListBotInRoom(list);
    }

    /// <summary>
    /// "CallMasterEventAddBot" from a character leaving through the exit control: on the master, one bot takes its
    /// place. Only the character's owner may send it, and only once per character.
    /// </summary>
    public bool CallMasterEventAddBot(BaseNetworkGameCharacter character, bool senderOwnsCharacter)
    {
        if (!IsMasterClient || !senderOwnsCharacter || !botRequests.Add(character)) return false;
        gameRule?.AddBot();
        return true;
    }

    public void UpdateListBotInRoom(BotContainer list)
    {
        customProperties[CUSTOM_ROOM_LIST_BOT] = list.ToJson();
        Room?.SetProperties(customProperties);
    }
}
