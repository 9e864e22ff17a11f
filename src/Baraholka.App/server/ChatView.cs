using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Server;

/// The chat page's parts that the scene and tests reach.
public sealed record ChatView(ChatManager Chat, ScrollRect Scroll, SceneObject Content, InputField Input, SceneObject SendButton, Text CountText, SceneObject AccountButton);
