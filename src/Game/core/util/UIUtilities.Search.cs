using Quarnfell.Engine;

namespace Brennix.UI.Common
{
    /// <summary>Component searches under the active scene and under the objects kept across loads.</summary>
    public static partial class UIUtilities
    {
        /// <summary>The first T of each root of the active scene, then of every object below them, inactive ones included.</summary>
        public static List<T> FindAllObjectsInScene<T>() where T : class
        {
            var results = new List<T>();
            var roots = Runtime.Current.Scenes.Active.Roots;
            foreach (var root in roots)
            {
                var own = root.GetComponent<T>();
                if (own is not null) results.Add(own);
            }
            foreach (var root in roots)
                foreach (var child in root.Transform.Children) CollectFirstOfEach(child.Owner, results);
            return results;
        }

        /// <summary>A T on a root of the active scene first, else one deeper (inactive included); else an error line and null.</summary>
        public static T? FindObjectInScene<T>() where T : class => FindUnder<T>(Runtime.Current.Scenes.Active);

        /// <summary>The same search among the objects kept across scene loads.</summary>
        public static T? FindObjectInDontDestroy<T>() where T : class => FindUnder<T>(Runtime.Current.Scenes.Persistent);

        private static T? FindUnder<T>(Scene scene) where T : class
        {
            foreach (var root in scene.Roots)
            {
                var own = root.GetComponent<T>();
                if (own is not null) return own;
            }
            foreach (var root in scene.Roots)
                foreach (var child in root.Transform.Children)
                {
                    var found = child.Owner.GetComponentInChildren<T>(includeInactive: true);
                    if (found is not null) return found;
                }
            Log.Error("Cannot find object of type: " + typeof(T).FullName);
            return null;
        }

        private static void CollectFirstOfEach<T>(SceneObject obj, List<T> into) where T : class
        {
            var own = obj.GetComponent<T>();
            if (own is not null) into.Add(own);
            foreach (var child in obj.Transform.Children) CollectFirstOfEach(child.Owner, into);
        }
    }
}

namespace Brennix.Utilities
{
    /// <summary>Named look-ups of child components.</summary>
    public static partial class UIUtilities
    {
        /// <summary>The first T on the child found by name or by a "/"-separated path of child names; null when there is none.</summary>
        public static T? GetChildByName<T>(Transform? transform, string name) where T : class =>
            transform?.Find(name)?.Owner.GetComponent<T>();

        public static T? GetChildByName<T>(SceneObject? obj, string name) where T : class => GetChildByName<T>(obj?.Transform, name);

        public static T? GetChildByName<T>(Component? component, string name) where T : class =>
            component.Exists() ? GetChildByName<T>(component.Transform, name) : null;

        /// <summary>The first T of the first active object named <paramref name="name"/> in the loaded scenes.</summary>
        public static T? GetComponentByName<T>(string name) where T : class => Objects.FindByName(name)?.GetComponent<T>();
    }
}
