using Zarvo;
using Zarvo.Kit;

namespace StaticAssets.Scripts.Mine_Game.Input
{
    /// <summary>Holds the battle's on-screen joystick; the miner's states read its deflection each frame.</summary>
    public class InputManager : Behaviour
    {
        static InputManager() => Runtime.Resetting += () => Inst = null;

        public static InputManager? Inst { get; private set; }

        /// <summary>The battle's joystick, set in the scene. Read <see cref="Joystick.Value"/>: direction × deflection.</summary>
        public Joystick? joystick;

        protected override void Wake() => Inst = this;
    }
}
