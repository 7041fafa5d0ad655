/*
 * Checks that a player's identity lives in the game's data folder, and which analytics events
 * reach the backend for new and returning players. A test boots a host on a folder, signs in,
 * sends events and disposes the host, which flushes the events; only then does it query the
 * server's database through Events. Running a second host on the same folder plays the part of a
 * later launch.
 */
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Services;

public sealed class PlayerIdentityTests
{
    private static int Counter => Volatile.Read(ref BackendManager.isBackendInitialized);

    /// <summary>
    /// Waits for the counter to reach zero as well as for a user, so the version check is over too,
    /// then returns the id the backend knows the player by.
    /// </summary>
    private static string SignIn(GameHost g)
    {
        Assert.True(RealTime.RunUntil(g, () => Counter == 0 && BackendManager.instance?.User is not null));
        return BackendManager.instance!.User!.UserId;
    }

    /// <summary>
    /// Queries the table directly and returns one pair per row in id order. Either column may be
    /// null, as for an event sent without a parameter, and is then returned as null.
    /// </summary>
    private static List<(string? Parameter, string? Value)> Events(BackendTestServer server, string name) =>
        server.Host.Store.Database.Read(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT param_name, param_value FROM analytics_events WHERE name = $name ORDER BY id";
            command.Parameters.AddWithValue("$name", name);
            using var reader = command.ExecuteReader();
            var rows = new List<(string?, string?)>();
            while (reader.Read())
            {
                rows.Add((reader.IsDBNull(0) ? null : reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1)));
            }
            return rows;
        });

    [Fact]
    public void The_same_data_folder_is_the_same_player_and_first_run_events_go_out_only_on_the_first_run()
    {
        using var server = new BackendTestServer();
        string dir = Path.Combine(Path.GetTempPath(), "cf-identity-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            // The block ends the first run before the database is read; events still waiting in
            // the game would otherwise be missed.
            using (var g = new GameHost(dir).Boot("TeamLogo"))
            {
                first = SignIn(g);
                Assert.True(Global._bNewPlayer);
                BackendManager.Send_Event_NU("Skin");
                // Max is 70, so the cast and the addition give 71, which is expected back as text.
                BackendManager.Send_Event("Play_Skin", "Type", (int)Skin_Type.Max + 1);
            }
            // Quitting flushed the analytics.
            Assert.Single(Events(server, "Login"));
            Assert.Single(Events(server, "Skin"));
            Assert.Equal(new[] { ((string?)"Type", (string?)"71") }, Events(server, "Play_Skin"));

            using (var g = new GameHost(dir).Boot("TeamLogo"))
            {
                Assert.Equal(first, SignIn(g));
                Assert.False(Global._bNewPlayer);
                // Send_Event_NU sends for new players only. On this second run Skin must stay at
                // the one row from the first, and GameStart must have none.
                BackendManager.Send_Event_NU("Skin");
                BackendManager.Send_Event_NU("GameStart");
                BackendManager.Send_Event("GameEnd", "SurviveTime", 12);
                // Passes the enum value without a cast; it must be stored as its number, 69, and
                // not as its name.
                BackendManager.Send_Event("Get_Skin", "Type", Skin_Type.Skin_70);
            }
            Assert.Equal(1, server.Host.Store.Users.Count());
            Assert.Single(Events(server, "Login"));
            Assert.Single(Events(server, "Skin"));
            Assert.Empty(Events(server, "GameStart"));
            Assert.Equal(new[] { ((string?)"SurviveTime", (string?)"12") }, Events(server, "GameEnd"));
            Assert.Equal(new[] { ((string?)"Type", (string?)"69") }, Events(server, "Get_Skin"));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Analytics_with_a_bad_name_are_dropped_without_failing_the_caller()
    {
        using var server = new BackendTestServer();
        using var log = new LogCapture();
        using (var g = new GameHost().Boot("TeamLogo"))
        {
            SignIn(g);
            // This name and the 101-character value below must both be dropped without an
            // exception. The valid event after them shows that sending still works, so GameEnd
            // ends up with exactly one row, holding 3.
            BackendManager.Send_Event("9 bad name");
            BackendManager.Send_Event("GameEnd", "SurviveTime", new string('x', 101));
            BackendManager.Send_Event("GameEnd", "SurviveTime", 3);
        }
        Assert.True(log.Has(Microsoft.Extensions.Logging.LogLevel.Warning, "dropped"));
        Assert.Equal(new[] { ((string?)"SurviveTime", (string?)"3") }, Events(server, "GameEnd"));
    }

    [Fact]
    public void A_database_that_does_not_know_the_kept_player_starts_a_new_one_and_says_so_with_both_ids()
    {
        // Both servers use this port in turn, so the second launch finds the same address but
        // another database, since each BackendTestServer makes its own data folder.
        int port = BackendTestServer.UnusedFixedPort();
        string dir = Path.Combine(Path.GetTempPath(), "cf-identity-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            // The host is disposed before the server, and both before the next server starts,
            // which needs the port to be free.
            using (var server = new BackendTestServer(port: port))
            using (var g = new GameHost(dir).Boot("TeamLogo"))
            {
                first = SignIn(g);
            }

            using var other = new BackendTestServer(port: port);
            // Starts after the first run, so only lines of the second launch are searched.
            using var log = new LogCapture();
            using (var g = new GameHost(dir).Boot("TeamLogo"))
            {
                string second = SignIn(g);
                Assert.NotEqual(first, second);
                Assert.True(RealTime.RunUntil(g, () => PopUpManager.instance!.Is_Popup(PopUpState.Popup_Common)));
                var popup = (Popup_Common)PopUpManager.instance!.GetPopup(PopUpState.Popup_Common)!;
                Assert.Equal(ClientData.Get().Get_Text(BackendManager.NEW_PLAYER_TEXT), popup._text!.Value);
                // Exactly one warning may name the old id, and that same line must hold the new
                // one, so the two accounts can be matched from the log.
                var warning = Assert.Single(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning && l.Text.Contains(first, StringComparison.Ordinal));
                Assert.Contains(second, warning.Text, StringComparison.Ordinal);
            }
        }
        finally
        {
            // By now the second server has been disposed and has put back its previous address, so
            // this assignment decides what later tests find.
            ServiceEndpoints.BackendAddress = TestEndpoints.ClosedBackend;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
