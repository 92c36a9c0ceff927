using System.Net;
using Tickroom.Core;
using Tickroom.Game;
using Tickroom.Network;
using Tickroom.Sample.Server;

IPAddress? address = null;
if (!ushort.TryParse(Option("--port"), out ushort port) || port == 0
    || Option("--read-pipe") is not { } readPipe || Option("--write-pipe") is not { } writePipe
    || (Option("--address") is { } text && !IPAddress.TryParse(text, out address)))
{
    Console.Error.WriteLine("usage: server --port N --read-pipe NAME --write-pipe NAME [--address IP]");
    return 2;
}

// Marked as the backend marks its own, so that a log that holds both streams tells every error line apart, also one
// that no word of a fault is in, such as "GameCmds unpack gamecommand executer 4 not exist".
Debug.InitDebug(Debug.LogToConsole, line => Console.Error.WriteLine($"[Error]: {line}"), "server", port.ToString());

// Ample for a frame or a chat message, and a peer can pin 64 times this much with half-sent ones.
UdpDefine.MaxMessageBytes = 64 * 1024;

// The port comes first: once the pipes are open, the host takes this process to be ready.
var server = new ZoneServer();
using var listener = new UdpListener(port, address);
try
{
    server.Init(listener);
}
catch (IOException)
{
    return Fail($"the game server cannot open UDP port {port}; is it taken?");
}

var pipe = new Pipe();
await pipe.Init(server, readPipe, writePipe);
if (!pipe.IsPipeInit())
{
    return Fail($"the game server cannot open the pipes {readPipe} and {writePipe}; its host must make them first");
}

_ = pipe.ProcessReadRoutine();
return await pipe.ProcessMsgRoutine() ? 0 : Fail("the game server's message loop has failed");

string? Option(string name) => args.SkipWhile(arg => arg != name).ElementAtOrDefault(1);

static int Fail(string reason)
{
    Console.Error.WriteLine($"tickroom: {reason}");
    return 1;
}
