/*
 * Holds which of the 32 layers collide, as one bit mask per layer. Setters end in MatrixChanged,
 * which pushes the masks to the fixtures, while the trigger scan asks LayersCollide directly. A
 * change made while a scene is being built is claimed in matrixOwner, which OnSceneLoaded checks
 * before resetting.
 */
namespace LoopQuest.Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Symmetric: bit b of entry a equals bit a of entry b, so setters must write both.
    /// </summary>
    readonly int[] layerMasks = new int[32];
    Scene? matrixOwner;

    // ----- layer collision matrix -----

    public bool LayersCollide(int a, int b) => (layerMasks[a] & (1 << b)) != 0;

    public int GetLayerCollisionMask(int layer) => layerMasks[layer];

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (collide) { layerMasks[a] |= 1 << b; layerMasks[b] |= 1 << a; }
        else { layerMasks[a] &= ~(1 << b); layerMasks[b] &= ~(1 << a); }
        MatrixChanged();
    }

    public void SetLayerCollisionMask(int layer, int mask)
    {
        // Layer 1 with mask 5 gives layers 0 and 2 bit 1 and clears it in the others.
        for (var other = 0; other < 32; other++)
        {
            var collide = (mask & (1 << other)) != 0;
            if (collide) { layerMasks[layer] |= 1 << other; layerMasks[other] |= 1 << layer; }
            else { layerMasks[layer] &= ~(1 << other); layerMasks[other] &= ~(1 << layer); }
        }
        MatrixChanged();
    }

    public void ResetLayerCollisionMatrix()
    {
        Array.Fill(layerMasks, ~0);
        MatrixChanged();
    }

    void MatrixChanged()
    {
        var scene = Loop.Scenes.SceneForNewObjects();
        if (scene.IsBuilding) matrixOwner = scene;
        ApplyFiltersAll();
    }

    /// <summary>A single-mode load starts from a matrix where everything collides, unless the new scene's builder set it.</summary>
    void OnSceneLoaded(Scene scene)
    {
        var owner = matrixOwner;
        matrixOwner = null;
        var scenes = Loop.Scenes.LoadedScenes;
        if (scenes.Count != 1 || scenes[0] != scene || owner == scene) return;
        for (var i = 0; i < 32; i++)
        {
            // Resets only if some mask differs, which spares refiltering all colliders.
            if (layerMasks[i] == ~0) continue;
            ResetLayerCollisionMatrix();
            return;
        }
    }
}
