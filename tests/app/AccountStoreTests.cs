/*
 * Exercises the saved accounts, the home console, the password check and a request that is too big
 * to send, without starting a screen. Stores opened within one test share a file, but xUnit makes
 * a new instance of the class for each case, so no case sees the file of another. Where something
 * has to outlive a run, a second store on the same file plays the next run.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.Utils;
using static Kesp.Halvo.HalvoPlayerAccountsShared;

namespace Kesp.Tests;

/// <summary>What the device keeps of accounts and consoles, where no screen shows it.</summary>
public sealed class AccountStoreTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Text that holds no accounts or isn't JSON gives an empty list, not an exception. In the last
    /// case the null, the entry without a nickname and the one without a guid are dropped singly,
    /// and Bo still loads.
    /// </summary>
    [Theory]
    [InlineData("{}", "")]
    [InlineData("not json", "")]
    [InlineData("""{"listAccounts":[null,{"guid":"a"},{"nickName":"No guid"},{"guid":"b","nickName":"Bo"}]}""", "Bo")]
    public void TheCacheStartsFromTheValidStoredAccounts(string stored, string nicknames)
    {
        var preferences = OpenPreferences();
        preferences.SetString("accounts_data_active", stored);

        var accounts = new PlayerAccountCache(preferences).GetSavedPlayerAccounts();

        Assert.Equal(nicknames, string.Join(',', accounts.Select(account => account.nickName)));
        // Bo is stored without a time, so one must have been filled in; for an empty list this
        // holds at once.
        Assert.All(accounts, account => Assert.Matches(@"^\d\d/\d\d/\d{4} \d\d:\d\d:\d\d$", account.modified));
    }

    [Fact]
    public void TheCacheKeepsOneAccountForEachGuid()
    {
        var shared = new HalvoPlayerAccountsShared(new PlayerAccountCache(OpenPreferences()));
        var cache = shared.cache;
        cache.AddPlayerAccount(new("Ada", "", "a", "hash", "en-us", ""));
        cache.AddPlayerAccount(new("Bo", "", "b", "hash", "en-us", ""));

        // The guid "a" is already there, so this replaces Ada in her place, ahead of Bo.
        cache.AddPlayerAccount(new("Adele", "King", "a", "other hash", "de-de", ""));
        Assert.Equal(["Adele", "Bo"], shared.GetLocalPlayerAccounts().Select(account => account.nickName));
        // Both names count: Adele King is refused as taken, while Adele with an empty second name
        // is still free.
        Assert.Equal((false, true), (shared.ValidateNameLocally("Adele", "King"), shared.ValidateNameLocally("Adele", "")));

        Assert.True(cache.UpdatePlayerAccount("Bob", "", "b", "new hash", "en-us", ""));
        // An update doesn't add: an unknown guid gives false.
        Assert.False(cache.UpdatePlayerAccount("Cy", "", "c", "hash", "en-us", ""));
        Assert.Equal("new hash", shared.GetLocalPlayer("b")!.passwordHash);

        // The first removal moves the account to the deleted ones; the second finds nothing to
        // remove.
        Assert.Equal((true, false), (cache.RemovePlayerAccount("a"), cache.RemovePlayerAccount("a")));
        Assert.Equal(("b", "a"),
            (Assert.Single(cache.GetSavedPlayerAccounts()).guid, Assert.Single(cache.GetDeletedPlayerAccounts()).guid));
    }

    [Fact]
    public void TheHomeConsoleOutlivesTheRunAndTheQuerySettingWaitsForTheNextSave()
    {
        var first = new HomeConsoleID(OpenPreferences());
        Assert.Equal(("", false), (first.GetHomeConsoleID(), first.IsHomeConsoleIDQueryDisabled()));
        first.SetHomeConsoleIDQuery(ask: false);
        // The object that was told knows at once, while one newly opened on the file doesn't;
        // saving the console below writes both.
        Assert.Equal((true, false), (first.dontAsk, new HomeConsoleID(OpenPreferences()).IsHomeConsoleIDQueryDisabled()));
        first.SetHomeConsoleID("attic");

        var preferences = OpenPreferences();
        var next = new HomeConsoleID(preferences);

        Assert.Equal(("attic", true), (next.GetHomeConsoleID(), next.IsHomeConsoleIDQueryDisabled()));
        // The raw keys are checked too, since under other names the values already on a device
        // would no longer be found.
        Assert.Equal(("attic", 1), (preferences.GetString("HCID"), preferences.GetInt("HCIDQueryDisabled")));
    }

    // The hashes of cost 5 and 16 are right, and were made by another bcrypt. Checking at cost 31 would take days.
    [Theory(Timeout = 20_000)]
    [InlineData("$2a$05$CCCCCCCCCCCCCCCCCCCCC.E5YPO9kmyuRGyh0XouQYb4YMJKvyOeW", true)]
    [InlineData("$2a$31$CCCCCCCCCCCCCCCCCCCCC.E5YPO9kmyuRGyh0XouQYb4YMJKvyOeW", false)]
    [InlineData("$2a$16$CCCCCCCCCCCCCCCCCCCCC.sROHu9gZjMnX/dnis0g0jQzMva6.ZJi", false)]
    [InlineData("$2a$00$CCCCCCCCCCCCCCCCCCCCC.E5YPO9kmyuRGyh0XouQYb4YMJKvyOeW", false)]
    [InlineData("$2a$05$short", false)]
    [InlineData("$9z$05$CCCCCCCCCCCCCCCCCCCCC.E5YPO9kmyuRGyh0XouQYb4YMJKvyOeW", false)]
    [InlineData("$2a$05$ééééééééééééééééééééé.E5YPO9kmyuRGyh0XouQYb4YMJKvyOeW", false)]
    [InlineData("U*U", false)]
    [InlineData("", false)]
    public async Task OnlyASoundHashOfBearableCostMatches(string hash, bool matches) =>
        Assert.Equal(matches, await Task.Run(() => new PlayerAccount { passwordHash = hash }.DoesPasswordMatch("U*U")));

    [Fact]
    public void AnAccountTooLongToAskForFailsAtOnce()
    {
        var channel = new ScriptedChannel();
        var work = new BackgroundWork();
        var client = new HalvoPlayerAccountsClient(new NetworkEventXferClient(channel), new PlayerAccountCache(OpenPreferences()), work);
        List<RemoteEvent.CreatePlayerAccountResult> results = [];

        // With the hash of 60 bytes, the event has 1,021 bytes, the most that a packet takes; then one more.
        foreach (int hintBytes in new[] { 930, 931 })
        {
            client.RequestAccountCreation(
                (_, result) => results.Add(result), "Ada", "King", "secret", "en-us", new string('h', hintBytes), "guid");
            Assert.True(work.WaitForPending(TimeSpan.FromSeconds(10)));
            work.ApplyFinished();
        }

        // Two requests give one result: the longer hint fails with no answer from the channel,
        // while the shorter one is sent and goes on waiting.
        Assert.Equal([RemoteEvent.CreatePlayerAccountResult.Fail], results);
        Assert.Equal(1020, ScriptedChannel.Bytes(Assert.Single(channel.TakeSent())).Length);
    }

    private PreferenceStore OpenPreferences() => new(Path.Combine(folder.Path, "preferences.json"));
}
