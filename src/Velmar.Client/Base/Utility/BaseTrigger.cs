using Velmar.Engine;
using Velmar.Engine.Physics;

namespace Velmar
{
    /// <summary>
    /// Base of the game's trigger zones. At creation it builds the allowed names ("Player", then "PlayerPickCollider",
    /// "AIPlayer" and "AiPickCollider" as <c>playerPick</c>, <c>aiCanTouch</c> and <c>aiPickSwitch</c> say), makes the
    /// object's box shape a trigger and calls its own <see cref="OnAwake"/>; at the first frame it calls its own
    /// <see cref="OnStart"/>. The behaviour base's public <c>OnAwake</c> and <c>OnStart</c> are never called for a zone:
    /// the life-cycle interface's two hooks are taken over here, and the zone's own hooks of the same names hide them.
    /// Trigger contacts reach <see cref="Touch"/>, <see cref="Stay"/> and <see cref="Exit"/> only when the touching
    /// shape's object has an allowed name (exact, case-sensitive); before creation every name passes.
    /// </summary>
    public class BaseTrigger : BaseBehaviour, IVelmarLiftCycle
    {
        public const string PLAYER_NAME = "Player";
        public const string WORKER_NAME = "AIPlayer";
        public const string PIKER_NAME = "PlayerPickCollider";
        public const string AIPIKER_NAME = "AiPickCollider";

        /// <summary>A map id for the game code; the zone does not read it.</summary>
        public int mapId;

        private bool aiCanTouch;
        private bool aiPickSwitch;
        private bool playerPick;

        private List<string>? validNames;

        void IVelmarLiftCycle.OnAwake()
        {
            validNames = new List<string> { PLAYER_NAME };
            if (playerPick) validNames.Add(PIKER_NAME);
            if (aiCanTouch) validNames.Add(WORKER_NAME);
            if (aiPickSwitch) validNames.Add(AIPIKER_NAME);
            var box = GetComponent<BoxCollisionShape>()
                ?? throw new InvalidOperationException($"The trigger zone '{Name}' has no box collision shape on its object.");
            box.IsTrigger = true;
            OnAwake();
        }

        void IVelmarLiftCycle.OnStart() => OnStart();

        /// <summary>After the allowed names are in place and the box is a trigger.</summary>
        protected new virtual void OnAwake() { }

        /// <summary>At the zone's first frame.</summary>
        protected new virtual void OnStart() { }

        /// <summary>An allowed shape began to touch the zone.</summary>
        public virtual void Touch(Transform other) { }

        /// <summary>An allowed shape still touches the zone (each physics step).</summary>
        public virtual void Stay(Transform other) { }

        /// <summary>An allowed shape stopped touching the zone (also when it was disabled or destroyed).</summary>
        public virtual void Exit(Transform other) { }

        /// <summary>True when the name is not allowed.</summary>
        private bool Check(string colliderName)
        {
            if (validNames is null) return false;
            foreach (var name in validNames)
                if (string.Equals(name, colliderName, StringComparison.Ordinal)) return false;
            return true;
        }

        private void WhenTriggerEnter(CollisionShape other)
        {
            if (!Check(other.SceneObject.Name)) Touch(other.Transform);
        }

        private void WhenTriggerStay(CollisionShape other)
        {
            if (!Check(other.SceneObject.Name)) Stay(other.Transform);
        }

        private void WhenTriggerExit(CollisionShape other)
        {
            if (!Check(other.SceneObject.Name)) Exit(other.Transform);
        }
    }
}
