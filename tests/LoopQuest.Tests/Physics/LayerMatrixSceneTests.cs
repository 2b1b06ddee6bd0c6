/*
 * Checks that layer collision settings belong to the scene whose builder made them: they hold
 * after that scene loads and are gone after the next load.
 */
using LoopQuest.Engine;

namespace LoopQuest.Tests.Physics;

public class LayerMatrixSceneTests
{
    [Fact]
    public void A_scene_builder_sets_its_own_matrix_and_the_next_scene_starts_from_all_colliding()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("with", _ =>
        {
            Physics2D.IgnoreLayerCollision(8, 9);
            // The mask has bit 10 alone, so layer 10 collides with itself and the pair (0, 10)
            // reads as ignored.
            Physics2D.SetLayerCollisionMask(10, 1 << 10);
        });
        SceneManager.Register("without", s => { _ = new GameObject("x"); });

        SceneManager.LoadSceneAsync("with");
        host.Step();
        Assert.True(Physics2D.GetIgnoreLayerCollision(8, 9));
        Assert.True(Physics2D.GetIgnoreLayerCollision(0, 10));
        Assert.False(Physics2D.GetIgnoreLayerCollision(10, 10));

        SceneManager.LoadSceneAsync("without");
        host.Step();
        Assert.False(Physics2D.GetIgnoreLayerCollision(8, 9));
        Assert.Equal(~0, Physics2D.GetLayerCollisionMask(10));

        using var log = Log.Capture();
        // 32 is one past the last layer; the call logs a message instead of throwing.
        Physics2D.IgnoreLayerCollision(3, 32);
        Assert.Equal(["Physics2D.IgnoreLayerCollision: layer 32 is out of range 0..31."], log.Messages);
    }
}
