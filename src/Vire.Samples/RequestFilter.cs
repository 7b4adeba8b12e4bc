using Microsoft.AspNetCore.Http;

namespace Vire.Samples;

/// <summary>
/// Runs first for every request to a <see cref="ContentServer"/>: answers it itself, or calls
/// <paramref name="next"/> to have the file served. Called on the thread pool, for several
/// requests at once.
/// </summary>
public delegate Task RequestFilter(ContentServer server, HttpContext context, RequestDelegate next);
