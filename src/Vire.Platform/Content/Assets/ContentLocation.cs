namespace Vire.Platform.Content;

/// <summary>
/// One loadable item as the content system resolves it. For a bundle, <see cref="PrimaryKey"/>
/// is the bundle's hash in hexadecimal text and <see cref="Data"/> its <see cref="BundleRequestOptions"/>;
/// for an asset, the key and no data record.
/// </summary>
/// <param name="InternalId">The address or path the item is loaded from unless the location hook says otherwise.</param>
public sealed record ContentLocation(string InternalId, string PrimaryKey, object? Data);
