using System.Numerics;
using StaticAssets.Scripts.Mine_Game.Item;
using StaticAssets.Scripts.Mine_Game.Miner;
using StaticAssets.Scripts.Mine_Game.Prop;
using ActStep = Game.Script.FeedbackSteps.ActStep;

namespace Game.Script
{
    /// <summary>
    /// Script steps that put the field's objects down on demand: a prop used at the miner's cell, an experience orb
    /// and a rogue pickup. Each acts once and is done.
    /// </summary>
    public static class FieldSteps
    {
        public static void Register()
        {
            ScriptSteps.Register("prop", line =>
            {
                // "prop KIND" uses one at once; "prop gain KIND [COUNT]" puts charges on the prop bar for a click.
                bool gain = line.Args.Length > 0 && line.Args[0] == "gain";
                line.NoMoreThan(gain ? 3 : 1);
                int at = gain ? 1 : 0;
                if (line.Args.Length <= at || !Enum.TryParse<Prop.Type>(line.Args[at], ignoreCase: false, out var kind) || !Enum.IsDefined(kind))
                    throw line.Fail("'prop' needs a kind: Recover, Repair, Portal or Bomb (or 'prop gain KIND [COUNT]')");
                if (!gain) return new ActStep(() => UseProp(kind));
                int count = line.Args.Length > 2 ? line.Int(2, "the count") : 1;
                if (count <= 0) throw line.Fail("'prop gain' needs a count above 0");
                return new ActStep(() =>
                {
                    if (PropMgr.Inst is not { } props) return "there is no prop manager";
                    props.GainProp(kind, count);
                    return null;
                });
            });
            ScriptSteps.Register("orb", line =>
            {
                line.NoMoreThan(3);
                int exp = line.Int(0, "the experience");
                if (exp <= 0) throw line.Fail("'orb' needs an experience above 0");
                var at = Near(line, 1);
                return new ActStep(() => ItemMgr.Inst?.NewExpItem(at(), exp) is null ? "there is no pickup manager" : null);
            });
            ScriptSteps.Register("rogueitem", line =>
            {
                line.NoMoreThan(2);
                var at = Near(line, 0);
                return new ActStep(() => ItemMgr.Inst?.NewRogueItem(at()) is null ? "there is no pickup manager" : null);
            });
        }

        /// <summary>A ground point given on the line, else 2 units right of the miner when the step runs.</summary>
        private static Func<Vector3> Near(ScriptLine line, int index)
        {
            if (line.Args.Length > index)
            {
                var p = new Vector3(line.Float(index, "the x"), 0f, line.Float(index + 1, "the z"));
                return () => p;
            }
            return () => (MinerMgr.Inst?.miner?.GetPos() ?? Vector3.Zero) + new Vector3(2f, 0f, 0f);
        }

        /// <summary>Gains one charge of a kind and uses it; fails when the prop was refused.</summary>
        private static string? UseProp(Prop.Type kind)
        {
            if (PropMgr.Inst is not { } props) return "there is no prop manager";
            props.GainProp(kind, 1);
            int slot = props.Inventory.FindIndex(s => s.type == kind);
            int before = props.Inventory[slot].count;
            props.UseItem(slot);
            return props.Inventory[slot].count < before ? null : $"the {kind} prop was refused here";
        }
    }
}
