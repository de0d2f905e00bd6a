using Newtonsoft.Json;

namespace Brennix.Utilities
{
    /// <summary>The JSON document model's object serializer with its default settings, to text and to files.</summary>
    public static class JsonWrapper
    {
        public static string SerializeObject<T>(T data) => JsonConvert.SerializeObject(data);

        public static T? DeserializeObject<T>(string jsonString) => JsonConvert.DeserializeObject<T>(jsonString);

        /// <summary>Creates or replaces the file and writes the JSON of <paramref name="data"/>; a failure is passed on.</summary>
        public static void SaveJson<T>(T data, string _path)
        {
            using var writer = new StreamWriter(_path, append: false);
            writer.Write(SerializeObject(data));
        }

        /// <summary>Reads the whole file as a T; a missing file or bad JSON is passed on.</summary>
        public static T? LoadJson<T>(string _path)
        {
            using var reader = new StreamReader(_path);
            return DeserializeObject<T>(reader.ReadToEnd());
        }
    }
}
