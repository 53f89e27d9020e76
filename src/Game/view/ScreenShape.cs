using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// The canvas the windows are laid out on, following the window's shape every frame: the portrait
    /// reference 1080 x 1920 in a window as tall as wide or taller (letterboxed as it always was), and
    /// in a wider one the reference height with as much width as the window gives, so that nothing is
    /// drawn in bands and the floor screen can put its grid beside its counters.
    /// </summary>
    public static class ScreenShape
    {
        public const float ReferenceWidth = 1080;
        public const float ReferenceHeight = 1920;

        public static Vector2 CanvasFor(int screenWidth, int screenHeight) =>
            screenWidth > screenHeight && screenHeight > 0
                ? new Vector2(MathF.Round(ReferenceHeight * screenWidth / screenHeight), ReferenceHeight)
                : new Vector2(ReferenceWidth, ReferenceHeight);

        public static bool IsWide(Vector2 canvas) => canvas.x > canvas.y;

        /// <summary>Sets the world's canvas for its screen; true when that changed it.</summary>
        public static bool Apply(World world)
        {
            var canvas = CanvasFor(world.ScreenWidth, world.ScreenHeight);
            if (canvas == world.CanvasSize) return false;
            world.CanvasSize = canvas;
            return true;
        }
    }
}
