using Tickroom.Bench;

switch (args)
{
    case ["codec"]:
        return CodecReport.Run();
    default:
        Console.Error.WriteLine("usage: bench codec");
        return 2;
}
