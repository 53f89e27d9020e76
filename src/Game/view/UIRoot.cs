/*
 * Builds the interface root on first need and files each window's scene object under one of its
 * layers. SetParent is the working entry: it runs Init if that has not finished, then picks the
 * layer from two flags. Init loads and instantiates the template, ties the canvas to its camera
 * and scaler, and looks up the layers by name. The static properties keep nothing themselves; they
 * pass through to the Parts of the current world, so a change of world changes what they return.
 */
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// The user-interface root, built once from "UI/UIRoot": a canvas with its own camera and the
    /// three layers that hold the windows' scene objects.
    /// </summary>
    public static class UIRoot
    {
        public const string UIPREFABPATH = "UI/UIRoot";
        public const string RECYCLEPOOL = "RecyclePool";
        public const string WORKSTATION = "Workstation";
        public const string NOTICESTATION = "Noticestation";
        public const string UICAMERAPATH = "UICamera";

        // What one world's interface root holds; the members below read and write the running world's.
        private sealed class Parts
        {
            /// <summary>
            /// Zero makes Init take width by height as the scaler's reference; any other value
            /// swaps them, so these defaults give 1080 × 1920.
            /// </summary>
            public int screenOrientation = 1;
            public int scrreenWidth = 1920;
            public int screenHeight = 1080;
            public SceneObject? goUIRoot;
            public Canvas? canvas;
            public CanvasScaler? canvasScaler;
            public RectTransform? recyclePool;
            public RectTransform? workstation;
            public RectTransform? noticestation;
            public Camera? uiCamera;
            public bool isInit;
        }

        /// <summary>
        /// The factory supplies a Parts with the defaults above for a world that has none yet,
        /// which is why Init runs again there.
        /// </summary>
        private static Parts Here => World.Current.Services.Get(static _ => new Parts());

        public static int screenOrientation { get => Here.screenOrientation; set => Here.screenOrientation = value; }
        public static int scrreenWidth { get => Here.scrreenWidth; set => Here.scrreenWidth = value; }
        public static int screenHeight { get => Here.screenHeight; set => Here.screenHeight = value; }
        public static SceneObject? goUIRoot { get => Here.goUIRoot; set => Here.goUIRoot = value; }
        public static Canvas? canvas { get => Here.canvas; set => Here.canvas = value; }
        public static CanvasScaler? canvasScaler { get => Here.canvasScaler; set => Here.canvasScaler = value; }
        public static RectTransform? recyclePool { get => Here.recyclePool; set => Here.recyclePool = value; }
        public static RectTransform? workstation { get => Here.workstation; set => Here.workstation = value; }
        public static RectTransform? noticestation { get => Here.noticestation; set => Here.noticestation = value; }
        public static Camera? uiCamera { get => Here.uiCamera; set => Here.uiCamera = value; }
        public static bool isInit { get => Here.isInit; set => Here.isInit = value; }

        public static void Init()
        {
            if (canvas == null)
            {
                var template = Resources.LoadTemplate(UIPREFABPATH)
                    ?? throw new InvalidOperationException($"The user-interface root template {UIPREFABPATH} is missing");
                goUIRoot = SceneObject.Instantiate(template);
                SceneObject.DontDestroyOnLoad(goUIRoot);
            }
            // The canvas is assigned here and not in the step above, so a first run needs both
            // blocks in this order. Orientation and sizes are read only in this block: setting
            // them once the camera is held leaves the scaler as it is.
            if (uiCamera == null)
            {
                canvas = goUIRoot!.GetComponent<Canvas>() ?? throw new InvalidOperationException("The UI root has no canvas");
                uiCamera = canvas.gameObject.Find(UICAMERAPATH)?.GetComponent<Camera>()
                    ?? throw new InvalidOperationException("The UI root has no camera");
                uiCamera.orthographic = true;
                uiCamera.clearSolidColor = true;
                uiCamera.backgroundColor = new Color(0, 0, 0, 0);
                uiCamera.cullingMask = 32;
                canvas.screenSpaceCamera = true;
                canvasScaler = goUIRoot.GetComponent<CanvasScaler>() ?? throw new InvalidOperationException("The UI root has no canvas scaler");
                canvasScaler.referenceResolution = screenOrientation == 0
                    ? new Vector2(scrreenWidth, screenHeight)
                    : new Vector2(screenHeight, scrreenWidth);
                canvasScaler.scaleWithScreenSize = true;
                canvas.worldCamera = uiCamera;
            }
            // A layer missing from the template stays null here and Init still completes; the
            // failure comes in SetParent, when a window first needs that layer.
            recyclePool ??= canvas!.gameObject.Find(RECYCLEPOOL)?.transform;
            workstation ??= canvas!.gameObject.Find(WORKSTATION)?.transform;
            noticestation ??= canvas!.gameObject.Find(NOTICESTATION)?.transform;
            isInit = true;
        }

        public static void SetParent(RectTransform window, bool isOpen, bool isTipsWindow)
        {
            if (!isInit) Init();
            // Closed wins over the tips flag: a closed tips window goes to the recycle pool, and
            // the flag only chooses between the two layers for open windows.
            var layer = !isOpen ? recyclePool : isTipsWindow ? noticestation : workstation;
            window.gameObject.SetParent(layer?.gameObject
                ?? throw new InvalidOperationException("The UI root lacks one of its layers"));
        }
    }
}
