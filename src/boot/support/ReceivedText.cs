namespace Tickroom.Boot;

/// <summary>A text as a request gave it, with the bytes that it was read from.</summary>
internal sealed record ReceivedText(string Text, byte[] Bytes);
