using System.Diagnostics;
using System.Reflection;
using StaticAssets.Scripts.Mine_Game.Enemy;
using StaticAssets.Scripts.Mine_Game.Mine;
using Zarvo;

namespace StaticAssets.Scripts.Mine_Game
{
    /// <summary>
    /// The battle's pieces reach each other through the link classes, and an empty link does nothing, so a wire lost in
    /// a change would fail silently. A built battle scene is checked here: every link must be set unless it is listed
    /// as optional below.
    /// </summary>
    public static class BattleWiring
    {
        private static readonly Type[] LinkClasses = [typeof(BattleLinks), typeof(MineLinks), typeof(EnemyLinks), typeof(FieldLinks)];

        /// <summary>The links a battle scene may leave empty, each with the reason.</summary>
        public static readonly IReadOnlyDictionary<string, string> Optional = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["BattleLinks.GetBuffCollection"] = "the shell wires it at its start; a battle entered without the shell has no talents",
            ["BattleLinks.InitFightResult"] = "the shell wires it at its start; without it the result screen gets no model",
            ["FieldLinks.UpgradeCost"] = "a seam for the field's tests: the field asks the base itself when it is empty",
            ["FieldLinks.UpgradeBase"] = "a seam for the field's tests",
            ["FieldLinks.RepairBase"] = "a seam for the field's tests",
            ["FieldLinks.BaseTransform"] = "a seam for the field's tests",
            ["FieldLinks.BlinkBase"] = "a seam for the field's tests",
            ["FieldLinks.ShowWeaponPanel"] = "a seam for the field's tests",
            ["FieldLinks.ShowRoguePanel"] = "a seam for the field's tests",
        };

        /// <summary>Every empty link that is not optional, as "Class.Member".</summary>
        public static IReadOnlyList<string> Missing()
        {
            var missing = new List<string>();
            foreach (var type in LinkClasses)
                foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                {
                    if (!typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
                    string name = type.Name + "." + field.Name;
                    if (field.GetValue(null) is null && !Optional.ContainsKey(name)) missing.Add(name);
                }
            return missing;
        }

        /// <summary>Logs an error naming every empty link; debug builds only, where the tests run.</summary>
        [Conditional("DEBUG")]
        public static void Check()
        {
            var missing = Missing();
            if (missing.Count > 0) Log.Error("the battle scene is not fully wired; empty links: " + string.Join(", ", missing));
        }
    }
}
