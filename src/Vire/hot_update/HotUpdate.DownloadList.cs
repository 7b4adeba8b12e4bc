using System.Collections;

namespace Vire;

public partial class HotUpdate
{
    /// <summary>The labels the background download fetches: "Game", "AudioBGM", "AudioEffect".</summary>
    public class DownloadList : IEnumerable<string>
    {
        public string[] downloadLabels = ["Game", "AudioBGM", "AudioEffect"];

        public IEnumerator<string> GetEnumerator() => new Enumerator(downloadLabels);

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        private sealed class Enumerator(string[] labels) : IEnumerator<string>
        {
            private int _index = -1;

            public string Current => labels[_index];

            object IEnumerator.Current => Current;

            public bool MoveNext() => ++_index < labels.Length;

            public void Reset() => throw new NotSupportedException("A label enumeration cannot be restarted.");

            public void Dispose()
            {
            }
        }
    }
}
