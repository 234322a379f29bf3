using System.Numerics;
using InteractiveGrass.Scripts;
using Velmar.Engine;
using Velmar.Engine.Navigation;
using Velmar.Engine.Physics;
using Velmar.Engine.Scenes;
using Velmar.Engine.UI;

namespace Velmar.Showcase
{
    /// <summary>
    /// The grass field: the field prefab (a ground mesh with the grass renderer on it) seen by a camera, a player who
    /// walks to the clicked point and parts the grass as it goes, and a trigger zone that lights up and says so while
    /// the player stands in it. The 3D view shows through the UI, which draws over the cameras: while the screen is
    /// open it clears the panel's backdrop and deactivates the entry's card and the launcher scene's full-window
    /// backdrop and logo (<see cref="LauncherBackdrop"/>); closing it activates them again.
    /// </summary>
    public sealed class GrassScreen : IShowcaseScreen
    {
        public const string FieldPrefab = "Prefab/GrassField";
        public static readonly Vector3 ZoneCentre = new(3, 0, 2.5f);

        /// <summary>The launcher scene's objects under "UIInstanceRoot" that cover the window.</summary>
        public static readonly string[] LauncherBackdrop = ["Background", "Logo", "LogoAccent"];

        private readonly List<SceneObject> m_Owned = new();
        private readonly List<SceneObject> m_Hidden = new();

        public string Title => "Grass";

        /// <summary>The scene objects of the open screen (for tests).</summary>
        public SceneObject? Player { get; private set; }
        public SceneCamera? Camera { get; private set; }
        public DynamicGrassShaderCtrl? Grass { get; private set; }
        public GrassZone? Zone { get; private set; }
        public UiLabel? Status { get; private set; }

        public void Open(SceneObject panel)
        {
            if (panel.Parent?.GetComponent<UiImage>() is { } backdrop) backdrop.Color = Color.Clear;
            Hide(SceneObject.Find(GameHotfixEntry.ViewObjectName));
            var launcherUi = SceneObject.Find("UIInstanceRoot")?.Transform;
            foreach (var name in LauncherBackdrop) Hide(launcherUi?.Find(name)?.SceneObject);

            var cameraObject = Own(new SceneObject("GrassCamera"));
            cameraObject.Transform.Position = new Vector3(0, 11, -8.5f);
            cameraObject.Transform.Rotation = EngineMath.LookRotation(new Vector3(0, 0, 0.8f) - cameraObject.Transform.Position, Vector3.UnitY);
            Camera = cameraObject.AddComponent<SceneCamera>();
            Camera.FieldOfView = 62;
            Camera.Background = new Color(0.10f, 0.13f, 0.19f);

            var template = ResourceStore.Load<SceneTemplate>(FieldPrefab);
            if (template is null)
            {
                EngineLog.Error($"[Showcase] the grass field prefab '{FieldPrefab}' is missing");
                return;
            }
            var field = Own(template.Instantiate());
            Grass = field.GetComponent<DynamicGrassShaderCtrl>();

            Player = Own(new SceneObject(BaseTrigger.PLAYER_NAME));
            Player.Transform.Position = new Vector3(-2.5f, 0, -2);
            var shape = Player.AddComponent<BoxCollisionShape>();
            shape.Center = new Vector3(0, 0.45f, 0);
            shape.Size = new Vector3(0.5f, 0.9f, 0.5f);
            Player.AddComponent<NavigationAgent>().Speed = 3.2f;
            Player.AddComponent<SetToMove>();
            var body = new SceneObject("Body");
            body.Transform.SetParent(Player.Transform, false);
            body.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
            body.AddComponent<MeshHolder>().Mesh = Mesh.Box(new Vector3(0.5f, 0.9f, 0.5f), "PlayerBody");
            body.AddComponent<MeshDrawer>().Color = new Color(0.30f, 0.55f, 1f);
            Grass?.AddTarget(Player.Transform);

            var zone = Own(new SceneObject("Zone"));
            zone.Transform.Position = ZoneCentre;
            var box = zone.AddComponent<BoxCollisionShape>();
            box.Center = new Vector3(0, 0.5f, 0);
            box.Size = new Vector3(2.4f, 1, 2.4f);
            zone.AddComponent<MeshHolder>().Mesh = Mesh.Box(new Vector3(2.4f, 0.04f, 2.4f), "ZonePad");
            var pad = zone.AddComponent<MeshDrawer>();
            Zone = zone.AddComponent<GrassZone>();

            Status = Label(panel, "Status", "Click the grass to walk · 点击草地行走", new Vector2(0, -40));
            Zone.Show(pad, Status);

            var catcher = new SceneObject("GroundPointer", typeof(RectLayout));
            catcher.Transform.SetParent(panel.Transform, false);
            ((RectLayout)catcher.Transform).Stretch();
            catcher.AddComponent<UiImage>().Color = Color.Clear;
            catcher.AddComponent<GroundPointer>().Show(Camera, Player.GetComponent<SetToMove>()!);
        }

        public void Close()
        {
            foreach (var o in m_Owned) SceneObject.Destroy(o);
            m_Owned.Clear();
            foreach (var o in m_Hidden)
                if (EngineObject.IsAlive(o)) o.SetActive(true);
            m_Hidden.Clear();
        }

        private void Hide(SceneObject? o)
        {
            if (o is null || !o.ActiveSelf) return;
            o.SetActive(false);
            m_Hidden.Add(o);
        }

        /// <summary>
        /// Records the object for Close and returns it, so creation and registration fit in one
        /// expression. A new root object must go through here or it will outlive the screen.
        /// </summary>
        private SceneObject Own(SceneObject o)
        {
            m_Owned.Add(o);
            return o;
        }

        private static UiLabel Label(SceneObject parent, string name, string text, Vector2 position)
        {
            // The anchors set below stretch the label across the parent's top edge, so the width
            // of -40 means 40 less than the parent: 1040 in a parent 1080 wide.
            var label = UiBuild.Label(parent, name, text, 40, new Vector2(-40, 70), position);
            var rect = (RectLayout)label.Transform;
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            return label;
        }
    }

    /// <summary>The zone of the grass screen: its pad turns gold and the status says so while the player is inside.</summary>
    public sealed class GrassZone : BaseTrigger
    {
        public static readonly Color Idle = new(0.85f, 0.78f, 0.25f);
        public static readonly Color Lit = new(1f, 0.45f, 0.15f);

        private MeshDrawer? m_Pad;
        private UiLabel? m_Status;

        /// <summary>Times the player came in.</summary>
        public int Entries { get; private set; }
        public bool PlayerInside { get; private set; }

        public void Show(MeshDrawer pad, UiLabel status)
        {
            m_Pad = pad;
            m_Status = status;
            pad.Color = Idle;
        }

        /// <summary>
        /// Counts each entry, so leaving and returning gives 2; Exit leaves the count alone. The
        /// null checks cover a touch that comes before Show has supplied the pad and label.
        /// </summary>
        public override void Touch(Transform other)
        {
            Entries++;
            PlayerInside = true;
            if (m_Pad is not null) m_Pad.Color = Lit;
            if (m_Status is not null) m_Status.Text = $"{other.SceneObject.Name} entered the zone ({Entries}) · 进入区域";
            EngineLog.Info($"[Showcase] {other.SceneObject.Name} entered the grass zone ({Entries})");
        }

        public override void Exit(Transform other)
        {
            PlayerInside = false;
            if (m_Pad is not null) m_Pad.Color = Idle;
            if (m_Status is not null) m_Status.Text = $"{other.SceneObject.Name} left the zone · 离开区域";
        }
    }

    /// <summary>Turns a press on the panel into a walk target: the point of the ground plane under the pointer.</summary>
    public sealed class GroundPointer : SceneComponent, IPointerReceiver
    {
        private SceneCamera? m_Camera;
        private SetToMove? m_Mover;

        public bool IsInteractable => true;

        public void Show(SceneCamera camera, SetToMove mover)
        {
            m_Camera = camera;
            m_Mover = mover;
        }

        /// <summary>
        /// Casts a ray from the camera through the pointer and stores where it meets the plane y =
        /// 0 as the mover's target.
        /// </summary>
        public void OnPointerDown(Vector2 position)
        {
            if (m_Camera is null || m_Mover is null) return;
            int w = DeviceInfo.ScreenWidth, h = DeviceInfo.ScreenHeight;
            // The vertical coordinate is flipped for the camera: with a height of 1920, a pointer
            // Y of 300 becomes 1620.
            var (origin, dir) = m_Camera.ScreenPointToRay(new Vector2(position.X, h - position.Y), w, h);
            // A level or rising ray does not meet the ground ahead; returning here also keeps the
            // division below away from zero.
            if (dir.Y > -1e-4f) return; // the sky
            // Solves origin.Y + t * dir.Y = 0 for t: from a height of 11 with dir.Y = -0.5, t is
            // 22.
            var hit = origin + dir * (-origin.Y / dir.Y);
            // Keeps the target within 5.8 of the centre on x and z, so (7, 0, 2) becomes (5.8, 0,
            // 2), and sets y to exactly 0. The zero test has to follow, as it checks the final
            // value.
            hit = Vector3.Clamp(hit, new Vector3(-5.8f, 0, -5.8f), new Vector3(5.8f, 0, 5.8f));
            if (EngineMath.IsZero(hit)) hit = new Vector3(0.01f, 0, 0); // (0, 0, 0) means "no target" to the mover
            m_Mover.targetPos = hit;
        }
    }
}
