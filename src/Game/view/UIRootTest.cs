using Camera2DProject.CameraAdaptation;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>The title scene's script: opens the title screen, then fits the screen to the device.</summary>
    public class UIRootTest : SceneScript
    {
        protected override void Start()
        {
            WindowManager.Instance.Open<PanelStart>(false);
            // The adaptation needs the UI root, which the first window has just made.
            var camera = Camera.main;
            if (camera == null) Log.Warning("Title scene: no main camera, so the screen is not adapted.");
            else if (camera.GetComponent<CameraAdaptation>() == null) camera.gameObject.AddComponent<CameraAdaptation>();
        }
    }
}
