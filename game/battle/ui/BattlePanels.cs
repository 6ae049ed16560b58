using Zarvo;

namespace StaticAssets.Scripts.Mine_Game.UI
{
    /// <summary>
    /// Keeps the pausing panels modal. Pauses are not counted, so a panel opened over another would be unpaused by the
    /// first one to close: a panel the battle opens waits until the open one closes, and a panel the player opens is
    /// refused while another is open.
    /// </summary>
    public static class BattlePanels
    {
        private static Behaviour? open;
        private static readonly Queue<(Behaviour Panel, Action Show)> waiting = new();

        static BattlePanels() => Runtime.Resetting += Clear;

        public static void Clear()
        {
            open = null;
            waiting.Clear();
        }

        /// <summary>The open panel, none when no live panel is open.</summary>
        public static Behaviour? Open => open is not null && EngineObject.IsAlive(open) && open.Node.ActiveSelf ? open : null;

        public static int Waiting => waiting.Count;

        /// <summary>Opens now when nothing is open, otherwise after the open panel closes.</summary>
        public static void Request(Behaviour panel, Action show)
        {
            if (Open is null)
            {
                open = panel;
                show();
                return;
            }
            waiting.Enqueue((panel, show));
        }

        /// <summary>Opens now when nothing is open; answers false and opens nothing otherwise.</summary>
        public static bool TryOpen(Behaviour panel)
        {
            var current = Open;
            if (current is not null && current != panel) return false;
            open = panel;
            return true;
        }

        /// <summary>A panel has closed: the next waiting one opens.</summary>
        public static void Closed(Behaviour panel)
        {
            if (open == panel) open = null;
            while (Open is null && waiting.Count > 0)
            {
                var (next, show) = waiting.Dequeue();
                if (!EngineObject.IsAlive(next)) continue;
                open = next;
                show();
            }
        }
    }
}
