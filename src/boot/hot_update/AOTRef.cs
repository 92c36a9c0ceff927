namespace Tickroom.Boot;

/// <summary>
/// Mentions a generic instantiation that a downloaded module uses, so that a build compiled ahead of time holds it.
/// </summary>
public sealed class AOTRef
{
    public sealed record Data;

    public static List<Data> AOTRefs() => [new Data()];
}
