using Hexhold.Engine;

namespace Hexhold.Game.Battle;

/// <summary>The attack-option table ("ScriptObject/Tower"), one entry per tower, read by the opponents' planners.</summary>
public sealed class AttackData : IAsset
{
    public const string ResourcePath = "ScriptObject/Tower";

    /// <summary>Candidate targets of one tower.</summary>
    [Serializable]
    public sealed class Attack
    {
        /// <summary>
        /// (x target index, y garrison expected on arrival, z nearness rank), ordered by y, then z, then x.
        /// </summary>
        public List<Vector3Int> BestOptionAttack = new();
    }

    public Attack[] attack = [];
}
