using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

// Who is playing: the requests about the accounts that live on the console.
public sealed partial class NetworkEventXferClient
{
    public int Send_Name(string? nickname, string? lastname, string? guid) =>
        SendText(Code.Name, writer => writer.WriteString(nickname).WriteString(lastname).WriteString(guid));

    public int Send_SignIn(string? nickname, string? lastname, string? guid) =>
        SendAccount(PlayerAccountCode.SignIn, nickname, lastname, guid);

    public int Send_SignOut(string? guid) => SendAccount(PlayerAccountCode.SignOut, guid);

    /// <param name="passHash">The password's bcrypt hash, never the password.</param>
    public int Send_RequestAccountCreation(
        string? nick, string? last, string? guid, string? passHash, string? lang, string? hint) =>
        SendAccount(PlayerAccountCode.CreationRequest, nick, last, guid, passHash, lang, hint);

    public int Send_RequestAccountDeletion(string? guid) => SendAccount(PlayerAccountCode.DeleteRequest, guid);

    public int Send_RequestAccountGUID() => SendAccount(PlayerAccountCode.GUIDRequest);

    public int Send_RequestAccountList() => SendAccount(PlayerAccountCode.ListPlayersRequest);

    public int Send_RequestAccount(string? guidOfAccount) => SendAccount(PlayerAccountCode.RequestAccount, guidOfAccount);

    private int SendAccount(PlayerAccountCode request, params string?[] texts) => SendText(Code.Account, writer =>
    {
        writer.WriteByte((int)request);
        foreach (string? text in texts)
        {
            writer.WriteString(text);
        }
    });
}
