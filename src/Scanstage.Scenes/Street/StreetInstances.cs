namespace Scanstage.Scenes.Street;

/// <summary>Hands out instance numbers for the ground truth: every car, person and sign its own, from 1; 0 stays for stuff.</summary>
public sealed class StreetInstances
{
    private ushort last;

    public ushort Next() => last == ushort.MaxValue ? last : ++last;
}
