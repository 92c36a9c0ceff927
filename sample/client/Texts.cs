/*
 * Gives the screens their texts in English or Chinese. Nothing is cached: each read goes through
 * Pick, which asks the boot for the current language. A label filled once in a constructor, such
 * as the controls hint in MatchScreen, therefore keeps the language of that moment, while one set
 * in Refresh follows a change.
 */
using Tickroom.Boot;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Client;

/// <summary>All that the game says, in the language that the boot has chosen.</summary>
internal static class Texts
{
    public static string Tagline => Pick("Get into the light, and stay there", "搶進光圈，守到最後");

    public static string Controls =>
        Pick("Steer with the arrow keys or WASD, or hold the mouse button", "用方向鍵、WASD 或按住滑鼠來移動");

    public static string Play => Pick("Play", "開始遊戲");

    public static string PlayAgain => Pick("Play again", "再玩一場");

    public static string Cancel => Pick("Cancel", "取消");

    public static string Menu => Pick("Menu", "主選單");

    public static string LoggingIn => Pick("Logging in", "正在登入");

    public static string Matching => Pick("Finding a match", "正在配對");

    public static string Joining => Pick("Match found", "配對成功");

    public static string OneMoment => Pick("One moment, please", "請稍候");

    public static string You => Pick("You", "你");

    public static string Scores => Pick("Scores", "得分");

    public static string Stalled => Pick("Waiting for the server...", "正在等待伺服器…");

    public static string Rejoining => Pick("Connection lost. Rejoining the match...", "連線中斷，正在重新加入比賽…");

    /// <summary>
    /// One waiting player, or none, gets the text without a number, so the English plural fits: 2
    /// gives "2 players are waiting."
    /// </summary>
    public static string Waiting(uint players) => players > 1
        ? Pick($"{players} players are waiting. Bots take the empty seats.", $"{players} 位玩家等待中，空位由電腦補上")
        : Pick("Bots take the empty seats in a moment.", "空位稍後由電腦補上");

    public static string Latency(int ms) => Pick($"Ping {ms} ms", $"延遲 {ms} 毫秒");

    /// <summary>
    /// The English ending of the last case fits places 4 to 20, so 4 gives "4th place".
    /// </summary>
    public static string Place(int place) => place switch
    {
        1 => Pick("You win!", "你贏了！"),
        2 => Pick("2nd place", "第 2 名"),
        3 => Pick("3rd place", "第 3 名"),
        _ => Pick($"{place}th place", $"第 {place} 名"),
    };

    /// <summary>
    /// None falls to the last case, and its empty string is what MenuScreen hands to its banner
    /// when nothing has failed.
    /// </summary>
    public static string Of(ZoneFailure failure) => failure switch
    {
        ZoneFailure.LobbyUnreachable => Pick("The lobby cannot be reached. Please try again.", "無法連上大廳，請再試一次"),
        ZoneFailure.LoginRefused => Pick("The lobby refused the login.", "大廳拒絕了登入"),
        ZoneFailure.LobbyLost => Pick("The connection to the lobby was lost.", "與大廳的連線已中斷"),
        ZoneFailure.NoMatch => Pick("The match could not be joined. Please try again.", "無法加入比賽，請再試一次"),
        ZoneFailure.BadData => Pick("The match was ended by a critical error.", "發生嚴重錯誤，比賽已結束"),
        _ => "",
    };

    /// <summary>
    /// Only the exact code zh-TW gives Chinese; any other value, null included, gives English.
    /// </summary>
    private static string Pick(string english, string chinese) => Loader.CurrentLangCode == "zh-TW" ? chinese : english;
}
