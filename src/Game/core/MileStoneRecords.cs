namespace Brakkon;

public partial class DataManager
{
    /// <summary>One milestone and its add-on reward, stored in "MileStoneData".</summary>
    public sealed class MileStone_AdonsData
    {
        public int milestone;
        public bool IsClaimed;
        public CharacterData.eCharacter m_character;
        public Add_On_Rewards.eAddOns m_adons;
    }

    /// <summary>One cleared milestone, stored in "TotalMilestoneCleared".</summary>
    public sealed class TotalMileStoneCleared
    {
        public int milestoneindex;
    }
}
