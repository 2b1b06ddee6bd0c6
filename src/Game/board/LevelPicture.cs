using LoopQuest.Engine;

namespace LoopQuest.Game.Board;

/// <summary>The picture of a level's board, taken once at its start for the win and art-level screens and for sharing.</summary>
public static class LevelPicture
{
    /// <summary>Renders the referee's capture camera once, framed round its board, and puts the camera away; none when it cannot.</summary>
    public static Picture? Take(GameplayManager gm)
    {
        var (camera, captureSize, board) = (gm.levelCaptureCamera, gm.captureSize, gm.board);
        Picture? picture = null;
        if (camera == null)
        {
            Log.Error("GameplayManager: the level has no capture camera.", gm);
            return null;
        }
        var (w, h) = (Math.Max(1, captureSize.Width), Math.Max(1, captureSize.Height));
        if (board == null || board.GameObject.IsDestroyed || !BoardExtent.FrameCapture(camera, board, Math.Max(w, h)))
            camera.TargetTexture ??= Graphics.Backend.CreateRenderTexture(w, h);
        var target = camera.TargetTexture!;
        if (target.IsLoaded)
        {
            camera.Render();
            picture = target.ReadPixels();
        }
        else Log.Error($"GameplayManager: no render target could be made for the level's picture ({target.Width}x{target.Height}).", gm);
        camera.TargetTexture = null;
        Graphics.Backend.ReleaseRenderTexture(target);
        // The camera still describes the picture it took.
        camera.TargetSize = (target.Width, target.Height);
        camera.GameObject.SetActive(false);
        return picture;
    }
}
