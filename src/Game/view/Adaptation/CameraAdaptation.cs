using KvzTower.Engine;

namespace Camera2DProject.CameraAdaptation
{
    /// <summary>
    /// Fits the game to the screen once, when created: keeps the reference width on screens narrower
    /// than the reference and the reference height on wider ones, for the canvas and the main camera.
    /// </summary>
    public class CameraAdaptation : SceneScript
    {
        public float scaleSize;
        public float width;
        public float height;
        public Camera? cameras;
        public CanvasScaler? cs;

        protected override void Awake()
        {
            cs = SceneObject.FindInScene("UIRoot(Clone)")?.GetComponent<CanvasScaler>();
            cameras = Camera.main;
            if (cs == null || cameras == null)
            {
                Log.Warning("Screen adaptation skipped: the UI root or the main camera is missing.");
                return;
            }
            width = cs.referenceResolution.x;
            height = cs.referenceResolution.y;
            scaleSize = cameras.orthographicSize / (height / 100f * 0.5f);
            CameraCast();
        }

        public void CameraCast()
        {
            if (cs == null || cameras == null) return;
            float r = (float)Screen.width / Screen.height;
            if (r > width / height)
            {
                cs.matchWidthOrHeight = 1;
                cameras.orthographicSize = scaleSize * (height / 100f * 0.5f);
            }
            else
            {
                cs.matchWidthOrHeight = 0;
                cameras.orthographicSize = scaleSize * ((width / r) / 100f * 0.5f);
            }
        }
    }
}
