using System.Text.Json.Serialization;
using Trilane.Game.Online;

namespace Trilane.Game.Scenes;

/// <summary>
/// The readers of the built-in data files, generated at compile time: reflection-based reading
/// took tens of milliseconds at every start, before the window could open.
/// </summary>
[JsonSerializable(typeof(Tuning))]
[JsonSerializable(typeof(OnlineSettings))]
[JsonSerializable(typeof(Menu.DeploymentSettings))]
[JsonSerializable(typeof(Dictionary<string, string[]>))]
internal sealed partial class DataJson : JsonSerializerContext;
