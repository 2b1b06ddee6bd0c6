/*
 * Changes one shader property of a renderer by loading its values into a shared block, setting the
 * new one by its runtime type and writing the block back.
 */
using LoopQuest.Engine;

namespace LoopQuest.Game.Board;

/// <summary>Sets one shader property on one drawn sprite through a single shared property block.</summary>
public static class MaterialPropertyBlockHelper
{
    static MaterialPropertyBlock? propBlock;

    public static void SetMaterialProperty<T>(Renderer renderer, string name, T value)
    {
        propBlock ??= new MaterialPropertyBlock();
        // The block still holds the values of the last renderer handled, so this one's are loaded
        // before the change.
        renderer.GetPropertyBlock(propBlock);
        switch (value)
        {
            case float f: propBlock.SetFloat(name, f); break;
            case Color c: propBlock.SetColor(name, c); break;
            case Texture t: propBlock.SetTexture(name, t); break;
            default:
                Log.Error("Function is not implement yet!");
                return;
        }
        renderer.SetPropertyBlock(propBlock);
    }
}
