namespace Tickroom.Boot;

/// <summary>The skins of the progress creature. The numbers are stored between runs.</summary>
public enum ProgressMorvic
{
    Aldovi = 0,
    Zelbrin = 1,
    Oskel = 2,
}
