namespace Tickroom.Network;

/// <summary>The header form of a lobby-link message.</summary>
public enum GMsgHeaderType : byte
{
    /// <summary>One byte: an ID below 64, and a body whose length is fixed by its registration.</summary>
    Shorter = 0,

    /// <summary>Three to six bytes: an ID below 2048, a compressed flag and the body's length.</summary>
    Longer = 1,
}
