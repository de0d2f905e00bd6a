using Quarnfell;
using Quarnfell.Engine;

namespace Brennix.Prototype
{
    /// <summary>
    /// Sprites, text assets and clips from the built-in resources, cached by "folder/name" for the life of the process.
    /// A key that failed once keeps answering nothing without a new load.
    /// </summary>
    public static class TemplateResourceManager
    {
        private static readonly Dictionary<string, Sprite[]> spriteCache = new(StringComparer.Ordinal);
        private static readonly Dictionary<string, TextAsset?> textCache = new(StringComparer.Ordinal);
        private static readonly Dictionary<string, AudioClip?> audioCache = new(StringComparer.Ordinal);

        /// <summary>The sprite at <paramref name="index"/> of those under the key; an index outside them is an index error.</summary>
        public static Sprite GetSprite(string resourceName, int index, string? folderName = null)
        {
            var key = GetKey(folderName, resourceName);
            if (!spriteCache.TryGetValue(key, out var sprites))
                spriteCache[key] = sprites = BuiltInResources.Current.LoadAllAssets<Sprite>(key);
            return sprites[index];
        }

        public static TextAsset? GetTextAsset(string resourceName, string? folderName = null)
        {
            var key = GetKey(folderName, resourceName);
            if (!textCache.TryGetValue(key, out var asset))
                textCache[key] = asset = BuiltInResources.Current.LoadAsset<TextAsset>(key);
            return asset;
        }

        public static AudioClip? GetAudioClip(string resourceName, string? folderName = null)
        {
            var key = GetKey(folderName, resourceName);
            if (!audioCache.TryGetValue(key, out var clip))
                audioCache[key] = clip = BuiltInResources.Current.LoadAsset<AudioClip>(key);
            return clip;
        }

        public static string GetKey(string? folderName, string resourceName) =>
            folderName is null ? resourceName : folderName + "/" + resourceName;
    }
}

namespace Brennix.Utilities
{
    /// <summary>Where remote content would be loaded from at run time, per platform.</summary>
    public static class AddressablesRuntimeManager
    {
        public static string platform = "Android";

        /// <summary>The remote content server's base address: a setting, by default the root of the loopback host.</summary>
        public static string BaseAddress = "http://127.0.0.1/";

        public static string RunTimeLoadPath => BaseAddress + platform;
    }

    public static class CustomAnimator
    {
        /// <summary>The length of the animator's first clip of that name; 0 with an error line when there is none.</summary>
        public static float GetAnimationLength(Quarnfell.Engine.Animator animator, string animationName)
        {
            var clips = animator.RuntimeAnimatorController?.AnimationClips;
            if (clips is not null)
                foreach (var clip in clips)
                    if (clip.Name == animationName) return clip.Length;
            Log.Error("Dont exist " + animationName + " in animator of " + animator.SceneObject);
            return 0f;
        }
    }

    public static partial class ComponentExtensions
    {
        /// <summary>
        /// A new object named <paramref name="objectName"/> (no parent) carrying copies of <paramref name="source"/>'s
        /// components in their order, leaving out its rectangle and every component whose exact type is ignored.
        /// </summary>
        public static SceneObject Clone(SceneObject source, string objectName, params Type[] typesToIgnore)
        {
            var made = new SceneObject(objectName);
            var components = new List<Component>(source.Components);
            foreach (var component in components)
            {
                var type = component.GetType();
                if (component is Quarnfell.Engine.UI.UIRect || Array.IndexOf(typesToIgnore, type) >= 0) continue;
                AddComponent(made, component);
            }
            return made;
        }
    }
}
