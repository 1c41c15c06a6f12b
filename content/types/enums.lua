---@meta
-- Written by tools/SurfaceDoc from the shell's export list; do not edit.

---@enum UI.Gradient.CustomType
UI.Gradient.CustomType = {
  Horizontal = 0,
  Vertical = 1,
}

---@enum UI.Gradient.Blend
UI.Gradient.Blend = {
  Override = 0,
  Add = 1,
  Multiply = 2,
}

---@enum CanvasRenderMode
CanvasRenderMode = {
  Overlay = 0,
  Camera = 1,
}

---@enum CanvasScaleMode
CanvasScaleMode = {
  ConstantPixelSize = 0,
  ScaleWithScreenSize = 1,
}

---@enum ImageType
ImageType = {
  Simple = 0,
  Sliced = 1,
  Filled = 3,
}

---@enum FillMethod
FillMethod = {
  Horizontal = 0,
  Vertical = 1,
  Radial90 = 2,
  Radial180 = 3,
  Radial360 = 4,
}

---@enum TextAnchor
TextAnchor = {
  UpperLeft = 0,
  UpperCenter = 1,
  UpperRight = 2,
  MiddleLeft = 3,
  MiddleCenter = 4,
  MiddleRight = 5,
  LowerLeft = 6,
  LowerCenter = 7,
  LowerRight = 8,
}

---@enum FontStyle
FontStyle = {
  Normal = 0,
  Bold = 1,
  Italic = 2,
  BoldAndItalic = 3,
}

---@enum HorizontalWrapMode
HorizontalWrapMode = {
  Wrap = 0,
  Overflow = 1,
}

---@enum VerticalWrapMode
VerticalWrapMode = {
  Truncate = 0,
  Overflow = 1,
}

---@enum SelectionState
SelectionState = {
  Normal = 0,
  Highlighted = 1,
  Pressed = 2,
  Selected = 3,
  Disabled = 4,
}

---@enum SliderDirection
SliderDirection = {
  LeftToRight = 0,
  RightToLeft = 1,
  BottomToTop = 2,
  TopToBottom = 3,
}

---@enum InputContentType
InputContentType = {
  Standard = 0,
  IntegerNumber = 1,
  DecimalNumber = 2,
  Alphanumeric = 3,
  Password = 4,
}

---@enum ScrollMovement
ScrollMovement = {
  Unrestricted = 0,
  Elastic = 1,
  Clamped = 2,
}

---@enum GridAxis
GridAxis = {
  Horizontal = 0,
  Vertical = 1,
}

---@enum GridConstraint
GridConstraint = {
  Flexible = 0,
  FixedColumnCount = 1,
  FixedRowCount = 2,
}

---@enum GridCorner
GridCorner = {
  UpperLeft = 0,
  UpperRight = 1,
  LowerLeft = 2,
  LowerRight = 3,
}

---@enum FitMode
FitMode = {
  Unconstrained = 0,
  MinSize = 1,
  PreferredSize = 2,
}

---@enum ProportionMode
ProportionMode = {
  None = 0,
  FitInParent = 1,
  EnvelopeParent = 2,
}

---@enum PointerButton
PointerButton = {
  Left = 0,
  Right = 1,
  Middle = 2,
}

---@enum BodyKind
BodyKind = {
  Dynamic = 0,
  Kinematic = 1,
  Static = 2,
}

---@enum ClipWrapMode
ClipWrapMode = {
  Once = 0,
  Loop = 1,
  PingPong = 2,
  ClampForever = 3,
}

---@enum GradientMode
GradientMode = {
  Blend = 0,
  Fixed = 1,
}

---@enum AudioClipLoadType
AudioClipLoadType = {
  DecompressOnLoad = 0,
  Streaming = 1,
}

---@enum ScreenOrientation
ScreenOrientation = {
  Unknown = 0,
  Portrait = 1,
  PortraitUpsideDown = 2,
  LandscapeLeft = 3,
  LandscapeRight = 4,
  AutoRotation = 5,
}

---@enum Key
Key = {
  None = 0,
  Escape = 1,
  Return = 2,
  Backspace = 3,
  Tab = 4,
  Space = 5,
  Delete = 6,
  Home = 7,
  End = 8,
  Left = 9,
  Right = 10,
  Up = 11,
  Down = 12,
  A = 13,
  B = 14,
  C = 15,
  D = 16,
  E = 17,
  F = 18,
  G = 19,
  H = 20,
  I = 21,
  J = 22,
  K = 23,
  L = 24,
  M = 25,
  N = 26,
  O = 27,
  P = 28,
  Q = 29,
  R = 30,
  S = 31,
  T = 32,
  U = 33,
  V = 34,
  W = 35,
  X = 36,
  Y = 37,
  Z = 38,
  Alpha0 = 39,
  Alpha1 = 40,
  Alpha2 = 41,
  Alpha3 = 42,
  Alpha4 = 43,
  Alpha5 = 44,
  Alpha6 = 45,
  Alpha7 = 46,
  Alpha8 = 47,
  Alpha9 = 48,
  F1 = 49,
  F2 = 50,
  F3 = 51,
  F4 = 52,
  F5 = 53,
  F6 = 54,
  F7 = 55,
  F8 = 56,
  F9 = 57,
  F10 = 58,
  F11 = 59,
  F12 = 60,
  LeftShift = 61,
  RightShift = 62,
  LeftControl = 63,
  RightControl = 64,
  LeftAlt = 65,
  RightAlt = 66,
}

---@enum TouchPhase
TouchPhase = {
  Began = 0,
  Moved = 1,
  Stationary = 2,
  Ended = 3,
  Canceled = 4,
}

---@enum LogKind
LogKind = {
  Error = 0,
  Assert = 1,
  Warning = 2,
  Info = 3,
  Exception = 4,
}

---@enum LoadMode
LoadMode = {
  Single = 0,
  Additive = 1,
}

---@enum Ease
Ease = {
  Linear = 0,
  InSine = 1,
  OutSine = 2,
  InOutSine = 3,
  InQuad = 4,
  OutQuad = 5,
  InOutQuad = 6,
  InCubic = 7,
  OutCubic = 8,
  InOutCubic = 9,
  InQuart = 10,
  OutQuart = 11,
  InOutQuart = 12,
  InExpo = 13,
  OutExpo = 14,
  InOutExpo = 15,
  InBack = 16,
  OutBack = 17,
  InOutBack = 18,
  InElastic = 19,
  OutElastic = 20,
  InOutElastic = 21,
  InBounce = 22,
  OutBounce = 23,
  InOutBounce = 24,
}

---@enum LoopType
LoopType = {
  Restart = 0,
  Yoyo = 1,
}
