/*
 * Builds the user interface's scene objects from a template and files each window under one of
 * three layers. Init skips whatever is already in place, so calling it again leaves a finished
 * root as it was. SetParent runs Init itself when needed, so its callers don't have to build the
 * root first. The state is held in static fields, which Reset returns to their starting values.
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

        public static int screenOrientation = 1;
        public static int scrreenWidth = 1920;
        public static int screenHeight = 1080;
        public static SceneObject? goUIRoot;
        public static Canvas? canvas;
        public static CanvasScaler? canvasScaler;
        public static RectTransform? recyclePool;
        public static RectTransform? workstation;
        public static RectTransform? noticestation;
        public static Camera? uiCamera;
        public static bool isInit;

        /// <summary>
        /// Touching any static field or method here runs this first, so Reset is registered before
        /// a field can change; reading one of the constants does not trigger it.
        /// </summary>
        static UIRoot() => StaticState.Register(Reset);

        /// <summary>
        /// Repeats the field initialisers, so a changed default must be entered in both places. It
        /// only lets go of the references and destroys no scene object.
        /// </summary>
        private static void Reset()
        {
            screenOrientation = 1;
            scrreenWidth = 1920;
            screenHeight = 1080;
            goUIRoot = null;
            canvas = null;
            canvasScaler = null;
            recyclePool = workstation = noticestation = null;
            uiCamera = null;
            isInit = false;
        }

        public static void Init()
        {
            if (canvas == null)
            {
                var template = Resources.LoadTemplate(UIPREFABPATH)
                    ?? throw new InvalidOperationException($"The user-interface root template {UIPREFABPATH} is missing");
                goUIRoot = SceneObject.Instantiate(template);
                SceneObject.DontDestroyOnLoad(goUIRoot);
            }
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
                // Only orientation 0 keeps width by height; any other value swaps them, so the
                // defaults 1, 1920 and 1080 give 1080 by 1920. The fields are read while the
                // camera is being set up, so they must be set before that.
                canvasScaler.referenceResolution = screenOrientation == 0
                    ? new Vector2(scrreenWidth, screenHeight)
                    : new Vector2(screenHeight, scrreenWidth);
                canvasScaler.scaleWithScreenSize = true;
                canvas.worldCamera = uiCamera;
            }
            // A layer that is not found stays null without an error here; SetParent throws once a
            // window needs it.
            recyclePool ??= canvas!.gameObject.Find(RECYCLEPOOL)?.transform;
            workstation ??= canvas!.gameObject.Find(WORKSTATION)?.transform;
            noticestation ??= canvas!.gameObject.Find(NOTICESTATION)?.transform;
            isInit = true;
        }

        public static void SetParent(RectTransform window, bool isOpen, bool isTipsWindow)
        {
            if (!isInit) Init();
            // A closed window goes to the recycle layer whatever isTipsWindow says; the flag only
            // chooses the layer of an open one.
            var layer = !isOpen ? recyclePool : isTipsWindow ? noticestation : workstation;
            window.gameObject.SetParent(layer?.gameObject
                ?? throw new InvalidOperationException("The UI root lacks one of its layers"));
        }
    }
}
