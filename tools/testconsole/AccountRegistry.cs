using Kesp.Halvo;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.TestConsole;

/// <summary>An account as the console keeps it.</summary>
public sealed record Account(
    string NickName, string LastName, string Guid, string PasswordHash, string Language = "en-us", string Hint = "")
{
    public bool IsGuest => Guid.StartsWith("Player_", StringComparison.Ordinal);
}

/// <summary>The console's player accounts, and who is signed in to which.</summary>
public sealed class AccountRegistry
{
    private readonly Dictionary<ControllerSession, string> signedIn = [];
    private List<(ControllerSession Controller, ReceivedEvent Request)>? held;
    private PlayerAccountCode[] heldCodes = [];
    private int numGuidsIssued;

    public AccountRegistry(SimulatedConsole console)
    {
        console.EventReceived += OnEvent;
        console.ControllerLeft += controller => signedIn.Remove(controller);

        // The application that serves next was never asked what its predecessor still held.
        console.ChannelsRestarted += controller => held?.RemoveAll(entry => entry.Controller == controller);
    }

    public List<Account> Accounts { get; } = [];

    /// <summary>The guids of accounts that count as signed in on some other controller.</summary>
    public HashSet<string> InUseElsewhere { get; } = [];

    /// <summary>The answer to every request for an account, in place of the registry's own.</summary>
    public CreatePlayerAccountResult? ForcedRefusal { get; set; }

    public Account? SignedInOn(ControllerSession controller) => Find(signedIn.GetValueOrDefault(controller));

    /// <summary>
    /// Leaves requests unanswered until <see cref="Release"/>, as a busy console does: all of them, or only those of the codes given,
    /// as a console that is slower to store an account than to answer the rest. Those held are answered in the order they came,
    /// but for those of a controller whose channels have since started afresh, which are never answered.
    /// </summary>
    public void Hold(params PlayerAccountCode[] only) => (held, heldCodes) = (held ?? [], only);

    public void Release()
    {
        var requests = held?.FindAll(entry => entry.Controller.IsConnected);
        held = null;
        requests?.ForEach(entry => OnEvent(entry.Controller, entry.Request));
    }

    private Account? Find(string? guid) => Accounts.Find(account => account.Guid == guid);

    private void OnEvent(ControllerSession controller, ReceivedEvent received)
    {
        if (received.Code != Code.Account)
        {
            return;
        }

        if (held is not null && (heldCodes.Length == 0 || heldCodes.Contains((PlayerAccountCode)received.Payload[0])))
        {
            held.Add((controller, received));
            return;
        }

        var reader = received.Read();
        switch ((PlayerAccountCode)reader.ReadByte())
        {
            case PlayerAccountCode.GUIDRequest:
                Reply(controller, PlayerAccountCode.GUIDDelivery, $"account-{++numGuidsIssued:D4}");
                break;
            case PlayerAccountCode.CreationRequest:
                var account = new Account(
                    reader.ReadString(), reader.ReadString(), reader.ReadString(),
                    reader.ReadString(), reader.ReadString(), reader.ReadString());
                controller.Send(Code.Account, (byte)PlayerAccountCode.CreationResult, (byte)(ForcedRefusal ?? Store(account)));
                break;
            case PlayerAccountCode.ListPlayersRequest:
                SendList(controller, Accounts);
                break;
            case PlayerAccountCode.RequestAccount:
                SendList(controller, Find(reader.ReadString()) is { } only ? [only] : []);
                break;
            case PlayerAccountCode.DeleteRequest:
                string deleted = reader.ReadString();
                Accounts.RemoveAll(other => other.Guid == deleted);
                break;
            case PlayerAccountCode.SignIn:
                var (_, _, guid) = (reader.ReadString(), reader.ReadString(), reader.ReadString());
                controller.Send(Code.Account, (byte)PlayerAccountCode.SignInResult, (byte)SignIn(controller, guid));
                break;
            case PlayerAccountCode.SignOut:
                signedIn.Remove(controller);
                break;
        }
    }

    private CreatePlayerAccountResult Store(Account account)
    {
        if (!account.IsGuest
            && Accounts.Exists(other => !other.IsGuest && other.Guid != account.Guid && other.NickName == account.NickName))
        {
            return CreatePlayerAccountResult.Fail_NameTaken;
        }

        Accounts.RemoveAll(other => other.Guid == account.Guid);
        Accounts.Add(account);
        return CreatePlayerAccountResult.Success;
    }

    private SignInResult SignIn(ControllerSession controller, string guid)
    {
        if (Find(guid) is null)
        {
            return SignInResult.accountNotFound;
        }

        if (InUseElsewhere.Contains(guid) || signedIn.Any(entry => entry.Key != controller && entry.Value == guid))
        {
            return SignInResult.alreadySignedIn;
        }

        signedIn[controller] = guid;
        return SignInResult.success;
    }

    private static void SendList(ControllerSession controller, List<Account> accounts)
    {
        foreach (var (nick, last, guid, hash, language, hint) in accounts)
        {
            Reply(controller, PlayerAccountCode.PlayerDataEntry, nick, last, guid, hash, language, hint);
        }

        Reply(controller, PlayerAccountCode.ListPlayerLast);
    }

    private static void Reply(ControllerSession to, PlayerAccountCode code, params string[] texts) => to.Send(Code.Account, writer =>
    {
        writer.WriteByte((int)code);
        Array.ForEach(texts, text => writer.WriteString(text));
    });
}
