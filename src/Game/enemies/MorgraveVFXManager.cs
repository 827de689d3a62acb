namespace Brakkon;

/// <summary>The smaller effects set: hit flash, levitation aura and the delayed revive burst.</summary>
public class MorgraveVFXManager : VFXManagerBase
{
}
