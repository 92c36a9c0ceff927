namespace Tickroom.Sample.Tests;

/// <summary>
/// A game developer's ordinary mistakes, each planted in a copy of the sample that is built and run as the guide says:
/// the run or the test that meets one fails, and names its cause. Each builds a copy, which takes some seconds.
/// </summary>
public sealed class PlantedMistakeTests : IDisposable
{
    private readonly SampleCopy _copy = new();

    public void Dispose() => _copy.Dispose();

    [Theory]
    // A rule that throws on the server's tick once a disc of the last three seats is in: the room logs it and plays on.
    [InlineData(
        "server/ZoneServerGame.cs",
        "_inSight.AddRange(Arena.Discs.Where(disc => !disc.IsAway));\n",
        "_inSight.AddRange(Arena.Discs.Where(disc => !disc.IsAway));\n"
            + "        int[] perSeat = new int[5];\n        _ = Arena.Discs.Sum(disc => perSeat[disc.Seat]);\n",
        "match-game-server.log",
        "PeerGameRoom 1 OnUpdate AdvanceFrame error: Index was outside the bounds of the array.",
        "ZoneServerGame.cs:line ")]
    // A command field too narrow for the IDs that the bots steer: their encoder refuses, and the server never hears.
    [InlineData(
        "rules/Records.cs",
        "[Bits(Arena.ObjectIDBits)] public uint DiscID;\n    public Steering Steering;",
        "[Bits(1)] public uint DiscID;\n    public Steering Steering;",
        "match.log",
        "EncodeField type SteerCmd field DiscID value ",
        null)]
    // A rule of the server's alone that records a command as executed on a disc that is not there: the framework's
    // line for it holds no word of a fault, and only the game server writes it.
    [InlineData(
        "server/ZoneServerGame.cs",
        "ClearHistoryFrameStates();\n",
        "ClearHistoryFrameStates();\n        PushExecedCmd(new PeerGameCmd\n"
            + "            { cmdID = SteerCmd.ID, cmdData = new SteerCmd { DiscID = Arena.LastObjectID } });\n",
        "match-game-server.log",
        "SPeerGame PushExecedCmd cmdID:1 assocObjID:63 is not found",
        null)]
    public void A_match_that_logs_errors_fails_and_names_the_first_with_its_place(
        string file, string text, string mistake, string log, string error, string? place)
    {
        _copy.Change(file, text, mistake);
        _copy.Build();

        using ChildProcess match = _copy.StartBackend("match --players 8 --seconds 3");

        Assert.True(match.WaitForExit(3 * Wait.Deadline) == 1, match.ToString());
        string[] lines = [.. match.Lines];
        string output = string.Join('\n', lines);
        Assert.Contains("tickroom: the logs of this match hold ", output);
        Assert.Contains($" error lines in {log}, the first of each:\n", output);
        int at = Array.FindIndex(lines, line => line.Contains(error, StringComparison.Ordinal));
        Assert.True(at > 0 && (place is null || lines[at + 1].Contains(place, StringComparison.Ordinal)), output);
    }

    [Fact]
    public void A_backend_whose_server_has_newer_rules_than_its_packed_modules_refuses_to_start_and_says_which_is_old()
    {
        _copy.Build();
        _copy.Change("rules/ZoneRules.cs", "MaxSeconds = 600;", "MaxSeconds = 599;");

        // As when only the server is built again after a change of a rule.
        _copy.Build(upTo: "server");
        using ChildProcess backend = _copy.StartBackend("backend --port 0");

        Assert.True(backend.WaitForExit() == 1, backend.ToString());
        Assert.Contains(
            "tickroom: the packed modules and the game server were built from different rules, and the packed modules "
            + "are the older",
            backend.Lines[0]);
        Assert.DoesNotContain(backend.Lines, line => line.StartsWith("file server:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_state_field_too_narrow_for_its_declared_largest_value_fails_the_widths_test_which_names_it()
    {
        // 19 bits hold 524,287 ms, and a disc may hold the zone for all the 600 s of the longest match. The rule tests'
        // longest match holds it for about 412 s, so only the declared largest value shows the mistake.
        _copy.Change(
            "rules/Records.cs",
            "/// <summary>The time spent in the zone.</summary>\n    [Bits(20)]",
            "/// <summary>The time spent in the zone.</summary>\n    [Bits(19)]");
        _copy.Build();
        _copy.BuildTests();

        using ChildProcess test = _copy.StartTests("FullyQualifiedName~WidthsTests");

        Assert.True(test.WaitForExit(4 * Wait.Deadline) == 1, test.ToString());
        string output = test.ToString();
        Assert.Contains("DiscState (state 2) does not fit its widths with ", output);
        Assert.Contains("EncodeField type DiscState field HeldMS value 600000 error", output);
        Assert.DoesNotContain("ZoneState (state 1) does not fit", output);
    }
}
