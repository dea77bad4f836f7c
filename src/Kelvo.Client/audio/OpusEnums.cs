namespace Kelvo.Client.Audio;

/// <summary>The coding mode an encoder is tuned for (libopus's own values).</summary>
internal enum OpusApplication
{
    Voip = 2048,
    Audio = 2049,
    RestrictedLowDelay = 2051,
}

/// <summary>What an encoder is told its input is (libopus's own values).</summary>
internal enum OpusSignal
{
    Auto = -1000,
    Voice = 3001,
    Music = 3002,
}

/// <summary>libopus result codes. Log lines print the member name, or the number when it is none of these.</summary>
internal enum OpusErrors
{
    Ok = 0,
    BadArgument = -1,
    BufferTooSmall = -2,
    InternalError = -3,
    InvalidPacket = -4,
    NotImplemented = -5,
    InvalidState = -6,
    AllocFail = -7,
}

/// <summary>libopus control request codes, named as in the library less their common prefix.</summary>
internal enum OpusCtl
{
    SET_APPLICATION_REQUEST = 4000,
    GET_APPLICATION_REQUEST = 4001,
    SET_BITRATE_REQUEST = 4002,
    GET_BITRATE_REQUEST = 4003,
    SET_MAX_BANDWIDTH_REQUEST = 4004,
    GET_MAX_BANDWIDTH_REQUEST = 4005,
    SET_VBR_REQUEST = 4006,
    GET_VBR_REQUEST = 4007,
    SET_BANDWIDTH_REQUEST = 4008,
    GET_BANDWIDTH_REQUEST = 4009,
    SET_COMPLEXITY_REQUEST = 4010,
    GET_COMPLEXITY_REQUEST = 4011,
    SET_INBAND_FEC_REQUEST = 4012,
    GET_INBAND_FEC_REQUEST = 4013,
    SET_PACKET_LOSS_PERC_REQUEST = 4014,
    GET_PACKET_LOSS_PERC_REQUEST = 4015,
    SET_DTX_REQUEST = 4016,
    GET_DTX_REQUEST = 4017,
    SET_VBR_CONSTRAINT_REQUEST = 4020,
    GET_VBR_CONSTRAINT_REQUEST = 4021,
    SET_FORCE_CHANNELS_REQUEST = 4022,
    GET_FORCE_CHANNELS_REQUEST = 4023,
    SET_SIGNAL_REQUEST = 4024,
    GET_SIGNAL_REQUEST = 4025,
    GET_LOOKAHEAD_REQUEST = 4027,
    RESET_STATE = 4028,
    GET_SAMPLE_RATE_REQUEST = 4029,
    GET_FINAL_RANGE_REQUEST = 4031,
    GET_PITCH_REQUEST = 4033,
    SET_GAIN_REQUEST = 4034,
    SET_LSB_DEPTH_REQUEST = 4036,
    GET_LSB_DEPTH_REQUEST = 4037,
    GET_LAST_PACKET_DURATION_REQUEST = 4039,
    SET_EXPERT_FRAME_DURATION_REQUEST = 4040,
    GET_EXPERT_FRAME_DURATION_REQUEST = 4041,
    SET_PREDICTION_DISABLED_REQUEST = 4042,
    GET_PREDICTION_DISABLED_REQUEST = 4043,
    GET_GAIN_REQUEST = 4045,
    SET_PHASE_INVERSION_DISABLED_REQUEST = 4046,
    GET_PHASE_INVERSION_DISABLED_REQUEST = 4047,
}
