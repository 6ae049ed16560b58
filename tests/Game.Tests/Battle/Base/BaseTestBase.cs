using System.Numerics;
using Game.Tests.Battle.Enemy;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Bullet;
using StaticAssets.Scripts.Mine_Game.Enemy;
using StaticAssets.Scripts.Mine_Game.Mine;
using Zarvo;
using BaseUnit = StaticAssets.Scripts.Mine_Game.Stronghold.Stronghold;
using WeaponUnit = StaticAssets.Scripts.Mine_Game.Weapon.Weapon;

namespace Game.Tests.Battle.Base;

/// <summary>
/// The battle scene with its real base, turrets and bullets: wave enemies march on the base and shots fly as real
/// bullets. The miner is switched off, so its own shots do not mix with the turrets'.
/// </summary>
public abstract class BaseTestBase : EnemyTestBase
{
    protected BaseTestBase()
    {
        EnemyLinks.Base = null;
        MineLinks.Shoot = null;
        MineLinks.BasePos = null;
    }

    protected static BaseUnit TheBase => BaseUnit.Inst!;

    protected static BulletMgr BulletMgr => BulletMgr.Inst!;

    protected static BaseField.Parts Field => BaseField.Last!;

    protected void EnterQuietBattle(int seed = 1)
    {
        EnterBattle(seed);
        TheMiner.Enabled = false;
    }

    /// <summary>The bullets in flight.</summary>
    protected static List<Bullet> Flying() =>
        BulletMgr.root!.GetComponentsInChildren<Bullet>(includeInactive: false).Where(b => !b.Disposed).ToList();

    /// <summary>The times of the sounds of one name, in order.</summary>
    protected List<float> SoundTimes(string name) => Sounds.Where(s => s.Sound == name).Select(s => s.Time).ToList();

    /// <summary>An enemy that stands still where it is put and takes any number of hits.</summary>
    protected static StaticAssets.Scripts.Mine_Game.Enemy.EnemyUnit.EnemyUnit Dummy(string id, float x, float z, float hp = 1e6f)
    {
        var unit = Put(id, x, z, wild: true);
        unit.SetHp(hp);
        unit.SetSpeed(0f);
        return unit;
    }

    protected static WeaponUnit Build(string id, float constructTime = 0f)
    {
        var org = Field.WeaponTemplates[id switch { "002" => 1, "003" => 2, _ => 0 }];
        float before = org.constructTime;
        org.constructTime = constructTime;
        try
        {
            Mgr.CreateWeapon(id);
        }
        finally
        {
            org.constructTime = before;
        }
        return TheBase.GetWeapon(id)!;
    }

    protected static Vector3 Ground(float x, float z) => new(x, 0f, z);
}
